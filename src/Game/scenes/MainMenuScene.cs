/*
 * Puts the main menu scene together in one pass: the panels are built on one canvas, then the
 * controller is made from them, then the wiring that needs the finished controller or garage is
 * added. Controls built before the controller call it through a Later, which Made fills. The
 * driver portraits and the main panel's portrait image are shared between the main panel, the
 * driver picker and the controller. The components that serve the whole menu, such as back input
 * and the reward popup, sit on the controller's node.
 */
using Game.Content.Art;
using Game.Garage;
using Game.Menus;
using Platform;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Scenes;

/// <summary>
/// The main menu (build index 1): the menu itself, the garage, level selection, the driver
/// picker, the sound settings, the records and the quit question, one canvas of overlapping panels that
/// the menu controller opens and closes.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    private static readonly Rgba Dim = new(200, 205, 220);

    public static void Build(SceneBuilder scene)
    {
        // Loaded once and passed to three users. The main panel reads entry 0 and the picker reads
        // one for each driver, so the array must not be empty or shorter than the driver count.
        var portraits = MenuSprites.Portraits();
        scene.Progress(0.05f);

        ServicesContent.AddNotification(scene);

        var controllerNode = scene.Root("MainMenu_Controller");
        // made once its panels are built; their controls call it through this
        var menu = new Later<MainMenu_Controller>(nameof(MainMenu_Controller));

        var ui = UiKit.Canvas(scene, "Canvas");
        // From here to the reward, the order of the calls is the stacking order: what is added to
        // the canvas later lies over what came before. Level selection has to follow the garage it
        // opens over, and the reward has to stay last.
        var main = BuildMainPanel(ui, menu, portraits);
        scene.Progress(0.1f);
        // The garage reports its own progress through the same callback. Its figures need to stay
        // between the 0.1 before it and the 0.8 set after level selection, or the reported
        // progress would run backwards.
        var garage = GarageScene.Build(ui, menu, scene.Progress);
        var levels = MainMenuPanels.BuildLevels(ui, menu);
        scene.Progress(0.8f);
        var drivers = MainMenuPanels.BuildDrivers(ui, menu, portraits, main.CurrentImage);
        var settings = MainMenuPanels.BuildSettings(ui);
        var records = MainMenuPanels.BuildRecords(ui, menu);
        var trial = MainMenuPanels.BuildTrial(ui, menu);
        var exit = MainMenuPanels.BuildExit(ui, menu);
        var reward = BuildReward(ui);

        // The panels must all exist by now, since the controller receives them as it is made. Made
        // also completes the Later that their buttons hold, so this has to run before any of them
        // is used.
        var controller = controllerNode.Add(menu.Made(new MainMenu_Controller
        {
            MainMenuPanel = main.Panel,
            PlayersPanel = garage.PlayersPanel,
            LevelsPanel = levels.Node,
            SettingsPanel = settings.Node,
            ExitPanel = exit,
            PlayerPanel = drivers,
            RecordsPanel = records,
            TimeTrialPanel = trial.Node,
            BottomBar = garage.BottomBar,
            lockButton = garage.LockButton,
            PlayerImages = portraits,
            CurrentImage = main.CurrentImage,
            PlayerNametxt = main.PlayerName,
        }));
        // Kept on the controller's node and not on its own panel, which starts inactive; it
        // reaches the panel through its panel field.
        controllerNode.Add(reward);

        // Opening the garage also fills its speed panel, which the garage leaves to the carousel.
        main.Play.OnClick(() => controller.MenuController(0)).OnClick(garage.Garage.SpeedPurchases);

        var back = controllerNode.Add(new MenuBackInput { menu = controller, settings = settings, levels = levels });
        // Settings and the driver picker get their back action here because it belongs to
        // MenuBackInput, which itself needs the finished controller. The other menu popups were
        // given theirs as they were built.
        SceneWires.Need(settings.Node.Get<ModalPanel>(), nameof(MenuBackInput), "ModalPanel of " + settings.Node.Name).OnBack(back.CloseSettings);
        SceneWires.Need(drivers.Get<ModalPanel>(), nameof(MenuBackInput), "ModalPanel of " + drivers.Name).OnBack(back.CloseDrivers);
        controllerNode.Add(new GarageTurnInput { garage = garage.Garage });
        scene.Progress(1f);
    }

    /// <summary>
    /// What Build still needs from the main panel: Play, to give it its clicks once the garage and
    /// the controller exist, and the portrait and name, for the controller to hold.
    /// </summary>
    private sealed record MainParts(SceneNode Panel, Button Play, ImageWidget CurrentImage, TextWidget PlayerName);

    private static MainParts BuildMainPanel(SceneNode ui, Later<MainMenu_Controller> menu, Sprite[] portraits)
    {
        var panel = UiKit.Fill(ui, "MainMenuPanel");
        UiKit.Image(UiKit.Fill(panel, "Backdrop"), UiSprites.SplashBackdrop, new Rgba(205, 200, 215));

        UiKit.Label(panel, "Title", "APEX RIVALS", 88, 0.5f, 0f, 0, 52, 620, 110, new Rgba(255, 236, 200));
        UiKit.Label(panel, "Tagline", "ARCADE RACING", 26, 0.5f, 0f, 0, 164, 600, 34, new Rgba(255, 190, 150));

        // The driver, top left: the portrait and name open the driver picker.
        var driver = UiKit.Button(panel, "DriverButton", "", 0f, 0f, 24, 24, 330, 96, menu.Do(m => m.MenuController(10)), dark: true);
        var portrait = UiKit.Node(driver.Node, "CurrentImage", 0f, 0.5f, 10, 0, 80, 80);
        // Starts on driver 0, as the name beside it does. Both widgets are returned to Build, so
        // the controller can show another driver.
        var current = UiKit.Image(portrait, portraits[0]);
        UiKit.Label(driver.Node, "DriverLabel", "DRIVER", 18, 0f, 0f, 102, 16, 200, 24, UiSprites.Accent, TextAlign.Left);
        var name = UiKit.Label(driver.Node, "PlayerNametxt", MainMenu_Controller.DriverNames[0], 28, 0f, 0f, 102, 42, 220, 38,
            Rgba.White, TextAlign.Left);

        // Balances, top right.
        var cash = Balance(panel, "CashBalance", MenuSprites.Cash, "Cash", 24, MenuSprites.CashGreen);
        // The first pill is 58 tall and starts at 24, so it ends at 82; this one at 90 leaves a
        // gap of 8.
        var coins = Balance(panel, "CoinsBalance", MenuSprites.Coin, "Coins", 90, MenuSprites.CoinGold);
        panel.Add(new MenuBalances { cashText = cash, coinsText = coins });

        // The main column: PLAY, then the smaller buttons close under it, clear of the row of links at the bottom.
        var play = UiKit.Button(panel, "PlayButton", "PLAY", 0.5f, 0.5f, 0, -60, 400, 104, fontSize: 52);
        // PLAY has no click action yet: it also fills the garage's speed panel, and the garage is
        // built after this panel. Build adds both actions.
        play.DefaultFocus = true;
        // PLAY is centred at -60 and 104 tall, so it ends at -8 and this button starts at 0. The
        // buttons below follow every 64, which leaves 8 between them, and QUIT ends at 248.
        UiKit.Button(panel, "TimeTrialButton", "TIME TRIAL", 0.5f, 0.5f, 0, 28, 400, 56, menu.Do(m => m.MenuController(14)), dark: true, fontSize: 28);
        UiKit.Button(panel, "RecordsButton", "RECORDS", 0.5f, 0.5f, 0, 92, 400, 56, menu.Do(m => m.MenuController(12)), dark: true, fontSize: 28);
        UiKit.Button(panel, "SettingsButton", "SETTINGS", 0.5f, 0.5f, 0, 156, 400, 56, menu.Do(m => m.MenuController(2)), dark: true, fontSize: 28);
        UiKit.Button(panel, "QuitButton", "QUIT", 0.5f, 0.5f, 0, 220, 400, 56, menu.Do(m => m.MenuController(3)), dark: true, fontSize: 28);

        BuildControls(panel, menu);

        var video = UiKit.Button(panel, "VideoButton", "", 1f, 1f, -24, -24, 300, 96, menu.Do(m => m.ShowRewardAd()), dark: true);
        UiKit.Icon(video.Node, "Icon", MenuSprites.Video, 0f, 0.5f, 14, 0, 64, 64);
        UiKit.Label(video.Node, "Label", "WATCH\nA VIDEO", 26, 0f, 0.5f, 96, 0, 190, 80, Rgba.White, TextAlign.Left);

        // Rate, share, more games and privacy.
        ServicesContent.LinkButtons(UiKit.Node(panel, "MoreButtonsRow", 0.5f, 1f, 0, -24, 440, 72));

        return new MainParts(panel, play, current, name);
    }

    /// <summary>The answer to WATCH A VIDEO: what the video added, or that nothing was earned. Over every other panel.</summary>
    private static RewardPopUp BuildReward(SceneNode ui)
    {
        // The popup's own title is left blank because the heading changes with the outcome; the
        // label below takes its place and is handed to RewardPopUp with a colour for each case.
        var (popup, box) = UiKit.Popup(ui, "RewardPanel", 560, 330, "");
        var title = UiKit.Label(box, "Title", RewardPopUp.EarnedTitle, 40, 0.5f, 0f, 0, 26, 420, 52, MenuSprites.CoinGold);
        var row = UiKit.Node(box, "AmountRow", 0.5f, 0f, 0, 92, 400, 64);
        var icon = UiKit.Icon(row, "Icon", MenuSprites.Coin, 0f, 0.5f, 20, 0, 64, 48);
        var amount = UiKit.Label(row, "RewardAmount", "", 52, 0f, 0.5f, 100, 0, 290, 64, MenuSprites.CoinGold, TextAlign.Left);
        // The 160 puts the note just under the amount row, which ends at 156. It is repeated as
        // noteTop below, so change the two together.
        var note = UiKit.Label(box, "RewardNote", "", 24, 0.5f, 0f, 0, 160, 520, 66, Dim);
        var popUp = new RewardPopUp
        {
            panel = popup,
            titleText = title,
            amountRow = row,
            amountIcon = SceneWires.Need(icon.Get<ImageWidget>(), nameof(RewardPopUp), "amountIcon"),
            amountText = amount,
            noteText = note,
            coinIcon = MenuSprites.Coin,
            cashIcon = MenuSprites.Cash,
            coinColour = MenuSprites.CoinGold,
            cashColour = MenuSprites.CashGreen,
            earnedTitleColour = MenuSprites.CoinGold,
            nothingTitleColour = Rgba.White,
            noteTop = 160,
            noteTopAlone = 118,
        };
        // Close can be passed directly, without a Later, because the popup object is made before
        // its button. The back action is set after it for the same reason.
        UiKit.Button(box, "OkButton", "OK", 0.5f, 1f, 0, -28, 220, 70, popUp.Close).DefaultFocus = true;
        SceneWires.Need(popup.Get<ModalPanel>(), nameof(RewardPopUp), "ModalPanel of " + popup.Name).OnBack(popUp.Close);
        popup.SetActive(false);
        return popUp;
    }

    /// <summary>
    /// A pill in the top right corner, y down from the top, with an icon and an amount. Only the
    /// text is returned, empty, for MenuBalances to fill.
    /// </summary>
    private static TextWidget Balance(SceneNode parent, string name, Sprite icon, string textName, float y, Rgba colour)
    {
        var pill = UiKit.Node(parent, name, 1f, 0f, -24, y, 250, 58);
        UiKit.Image(pill, UiSprites.Panel);
        UiKit.Icon(pill, "Icon", icon, 0f, 0.5f, 14, 0, 48, 36);
        return UiKit.Label(pill, textName, "", 32, 1f, 0.5f, -20, 0, 170, 44, colour, TextAlign.Right);
    }

    /// <summary>The control scheme chooser: touch buttons (7), tilt (8), steering wheel (9), the stored one marked.</summary>
    private static void BuildControls(SceneNode panel, Later<MainMenu_Controller> menu)
    {
        var box = UiKit.Node(panel, "Controls", 0f, 1f, 24, -24, 384, 176);
        UiKit.Image(box, UiSprites.Panel, raycast: true);
        UiKit.Label(box, "Title", "CONTROLS", 22, 0.5f, 0f, 0, 12, 340, 28, UiSprites.Accent);
        // The order here is also the order of the marks given to ControlSchemeMarks: 0 for
        // buttons, 1 for tilt, 2 for the wheel. Moving a row moves its mark as well, while the
        // choice number travels with the row.
        var schemes = new (string Node, string Label, Sprite Icon, int Choice)[]
        {
            ("TouchButton", "BUTTONS", MenuSprites.Touch, 7),
            ("TiltButton", "TILT", MenuSprites.Tilt, 8),
            ("WheelButton", "WHEEL", MenuSprites.Wheel, 9),
        };
        var marks = new SceneNode[schemes.Length];
        for (int i = 0; i < schemes.Length; i++)
        {
            // These variables are new on each pass, so the click below can hold choice without a
            // separate copy.
            var (nodeName, label, icon, choice) = schemes[i];
            // Taking 1 from the index centres three buttons at -118, 0 and 118, 340 across in a
            // box of 384. A fourth would need a new offset and a wider box.
            var b = UiKit.Button(box, nodeName, "", 0.5f, 1f, (i - 1) * 118, -16, 104, 112, menu.Do(m => m.MenuController(choice)), dark: true);
            UiKit.Icon(b.Node, "Icon", icon, 0.5f, 0f, 0, 10, 60, 60);
            UiKit.Label(b.Node, "Label", label, 17, 0.5f, 1f, 0, -10, 100, 24, Rgba.White);
            var mark = UiKit.Node(b.Node, "Selected", 0.5f, 0.5f, 0, 0, 112, 120);
            // The frame lies over the button, so it is kept from taking the clicks meant for it.
            mark.Add(new ImageWidget { Sprite = MenuSprites.Frame, Color = UiSprites.Accent, RaycastTarget = false });
            mark.SetActive(false);
            marks[i] = mark;
        }
        box.Add(new ControlSchemeMarks { marks = marks });
    }
}
