using Game.Garage;
using Platform.Input;
using Platform.Scenes;

namespace Game.Menus;

/// <summary>
/// Esc, Backspace and a gamepad's B act as the main menu's back button: the topmost open
/// popup closes first, otherwise the menu goes back a panel. Nothing happens while a race
/// is loading or a full-screen ad is shown.
/// </summary>
public sealed class MenuBackInput : Component
{
    public MainMenu_Controller? menu;
    public Player_Selection? garage;
    public SettingsPopUp? settings;
    public Level_Selection? levels;
    public RewardPopUp? reward;

    protected override void OnFrame()
    {
        if (!(Input.IsKeyPressed(Key.Escape) || Input.IsKeyPressed(Key.Backspace) || Input.IsPadPressed(PadButton.B))) return;
        // Esc then belongs to the full-screen ad's close control.
        if (Platform.Ads.AdServices.Of(Engine)?.IsShowingFullScreen == true) return;
        // And to the share panel, which closes on it.
        if (Platform.Device.DeviceServices.Of(Engine)?.Share.IsShowing == true) return;
        Back();
    }

    /// <summary>What one press of back does on the menu as it stands.</summary>
    public void Back()
    {
        if (menu is null) return;
        if (Shown(levels?.LoadingPanel)) return;

        if (reward is { IsOpen: true }) reward.Close();
        else if (Shown(menu.ExitPanel)) menu.MenuController(4);
        else if (garage is not null && Shown(garage.PurchaseSuccessfully)) garage.PlayerSelectionController(0);
        else if (garage is not null && Shown(garage.NotEnoughCash)) garage.PlayerSelectionController(1);
        else if (garage is not null && Shown(garage.NotEnoughCoins)) garage.PlayerSelectionController(2);
        else if (Shown(menu.SettingsPanel))
        {
            // The back button closes the settings only in the state that opened them.
            if (menu.Active == 3) menu.Back_Button();
            else settings?.CloseBtnClick();
        }
        else if (Shown(menu.PlayerPanel))
        {
            if (menu.Active == 5) menu.Back_Button();
            else menu.MenuController(11);
        }
        else if (Shown(menu.MainMenuPanel) && !Shown(menu.PlayersPanel) && !Shown(menu.LevelsPanel))
        {
            // On the bare main menu back asks whether to quit, whatever state a popup closed
            // by its own button left behind.
            menu.MenuController(3);
        }
        else menu.Back_Button();
    }

    private static bool Shown(SceneNode? node) => node is not null && node.ActiveInHierarchy;
}
