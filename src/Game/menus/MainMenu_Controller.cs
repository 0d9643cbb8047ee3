using Game.Records;
using Game.Services;
using Game.State;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>
/// The main menu scene's panels: which one is open, what the back button closes, the
/// control scheme, the driver picker, the menu music and the rewarded video.
/// </summary>
public sealed class MainMenu_Controller : Component
{
    public required SceneNode MainMenuPanel;
    public required SceneNode PlayersPanel;
    public required SceneNode LevelsPanel;
    public required SceneNode SettingsPanel;
    public required SceneNode ExitPanel;
    public required SceneNode PlayerPanel;
    public required SceneNode RecordsPanel;
    public required SceneNode TimeTrialPanel;
    public required SceneNode BottomBar;
    public required SceneNode lockButton;
    public required Sprite[] PlayerImages;
    public required ImageWidget CurrentImage;
    public required TextWidget PlayerNametxt;

    private int ActivePanel;
    private SoundController? soundController;
    private bool AdShow;

    /// <summary>The drivers' names, by driver choice.</summary>
    public static readonly string[] DriverNames =
    {
        "Tomas Verlin", "Wenno", "Dasha", "Orsin Pelve", "Tiberno",
        "Quillan", "Yverna", "Sorvo Pindle", "Javet Ormsk", "Nilo Framble",
    };

    /// <summary>The panel state the back button acts on.</summary>
    public int Active => ActivePanel;

    /// <summary>Whether level selection has been opened in this visit.</summary>
    public bool LevelsOpened => AdShow;

    protected override void OnBegin()
    {
        ActivePanel = 0;
        AdShow = false;
        soundController = Find<SoundController>();
        soundController?.MenuMusicPlay();
        ShowDriver(Save.SelectedDriver);
        // the record book is read as the menu opens, so a damaged one is said at once
        RecordBook.Of(Engine);
    }

    public void MenuController(int choice)
    {
        soundController?.ButtonClickPlay();
        switch (choice)
        {
            case 0:
                Show(PlayersPanel, true);
                Show(lockButton, true);
                Show(MainMenuPanel, false);
                Show(BottomBar, true);
                ActivePanel = 1;
                break;
            case 1:
                if (!AdShow) AdShow = true;
                Show(LevelsPanel, true);
                ActivePanel = 2;
                break;
            case 2:
                Show(SettingsPanel, true);
                ActivePanel = 3;
                break;
            case 3:
                Show(ExitPanel, true);
                ActivePanel = 0;
                break;
            case 4:
                Show(ExitPanel, false);
                break;
            case 5:
                Engine.Quit();
                break;
            case 6:
                Show(SettingsPanel, true);
                ActivePanel = 4;
                break;
            case 7:
                Save.SelectControl = 0;
                break;
            case 8:
                Save.SelectControl = 1;
                break;
            case 9:
                Save.SelectControl = 2;
                break;
            case 10:
                Show(PlayerPanel, true);
                ActivePanel = 5;
                break;
            case 11:
                Show(PlayerPanel, false);
                break;
            case 12:
                // over the main menu, like the quit question: back closes it and leaves the menu as it was
                Show(RecordsPanel, true);
                break;
            case 13:
                Show(RecordsPanel, false);
                break;
            case 14:
                // over the main menu as the records are; the trial's choice never touches the save's
                Show(TimeTrialPanel, true);
                break;
            case 15:
                Show(TimeTrialPanel, false);
                break;
        }
    }

    public void Back_Button()
    {
        soundController?.ButtonClickPlay();
        switch (ActivePanel)
        {
            case 0:
                Show(ExitPanel, true);
                break;
            case 1:
                Show(PlayersPanel, false);
                Show(BottomBar, false);
                Show(lockButton, false);
                Show(MainMenuPanel, true);
                Log("waslockPanel");
                ActivePanel = 0;
                break;
            case 2:
                Show(LevelsPanel, false);
                ActivePanel = 4;
                break;
            case 3:
                Show(SettingsPanel, false);
                ActivePanel = 1;
                break;
            case 4:
                Show(PlayersPanel, false);
                Show(MainMenuPanel, true);
                Show(BottomBar, false);
                ActivePanel = 0;
                break;
            case 5:
                Show(PlayerPanel, false);
                Show(MainMenuPanel, true);
                ActivePanel = 0;
                break;
        }
    }

    public void PlayerSelect(int choice)
    {
        soundController?.ButtonClickPlay();
        if (choice < 0 || choice >= DriverNames.Length) return;
        ShowDriver(choice);
        Save.SelectedDriver = choice;
    }

    /// <summary>Puts driver 0..9 on the menu: portrait and name. Any other number changes nothing.</summary>
    private void ShowDriver(int choice)
    {
        if (choice < 0 || choice >= DriverNames.Length) return;
        if (choice < PlayerImages.Length) CurrentImage.Sprite = PlayerImages[choice];
        PlayerNametxt.Text = DriverNames[choice];
    }

    public void ShowRewardAd() => AdsScript.instance(Engine)?.ShowRewardedad();

    private Progress Save => Progress.Of(Engine);

    private static void Show(SceneNode node, bool shown) => node.SetActive(shown);
}
