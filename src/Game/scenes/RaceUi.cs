using Game.Content.Art;
using Game.Menus;
using Game.Race;
using Platform;
using Platform.Scenes;
using Platform.Ui;
using Platform.Vehicles;

namespace Game.Scenes;

/// <summary>The race's interface: HUD, countdown signs, touch pedals and the result panels.</summary>
public static class RaceUi
{
    public sealed class Hud
    {
        public required SceneNode[] Signs;
        public required SceneNode Go;
        public required TextWidget Minutes;
        public required TextWidget Seconds;
        public required TextWidget Speed;
        public required ImageWidget SpeedBar;
        public required TextWidget Place;
        public required MiniMap Map;
        public required SceneNode Gas;
        public required SceneNode Brake;
        public required Button Pause;
        public required ImageWidget LapBar;
        public required LapTicks LapTicks;
        public required TextWidget ToGo;
        public required SceneNode ResetHint;
        public required SceneNode WrongWay;
        public required SceneNode TopRow;
        public required TextWidget Split;
        public required GapRows Gaps;
    }

    /// <summary>The HUD's box of the car just ahead and just behind: a row each, with the driver's name and the gap.</summary>
    public sealed record GapRows(SceneNode Box, SceneNode AheadRow, TextWidget AheadName, TextWidget AheadGap,
        SceneNode BehindRow, TextWidget BehindName, TextWidget BehindGap);

    /// <summary>A result panel's list of the field: a row of place, name and gap for every car.</summary>
    public sealed record ResultRows(SceneNode Box, SceneNode[] Rows, TextWidget[] Places, TextWidget[] Names, TextWidget[] Gaps);

    public sealed class Panels
    {
        public required SceneNode Win;
        public required SceneNode Failed;
        public required SceneNode Pause;
        public required SceneNode Loading;
        public required SceneNode[] Stars;
        public required TextWidget Reward;
        public required TextWidget TotalReward;
        public required TextWidget TimeBonus;
        public required TextWidget Coins;
        public required TextWidget Balances;
        public required SceneNode NextButton;
        public required TextWidget Position;
        public required TextWidget BestMinute;
        public required TextWidget BestSecond;
        public required TextWidget BestHundredths;
        public required TextWidget Record;          // the win panel's record and the line under it
        public required TextWidget NewRecord;
        public required TextWidget FailedTime;      // the failed panel's time, record and line
        public required TextWidget FailedRecord;
        public required TextWidget FailedNewRecord;
        public required Button[] WinButtons;     // restart, main menu, next level
        public required Button[] FailedButtons;  // restart, main menu
        public required Button[] PauseButtons;   // resume, restart, main menu, settings
        public required SettingsPopUp Settings;
        public required SceneNode Trial;            // the time trial's result: time, record, the line under it
        public required TextWidget TrialTime;
        public required TextWidget TrialRecord;
        public required TextWidget TrialNewRecord;
        public required Button[] TrialButtons;   // retry, main menu
        public required ResultRows WinList;         // the field beside the win panel and the failed one
        public required ResultRows FailedList;
    }

    private static readonly Rgba Gold = new(255, 214, 70);
    private static readonly Rgba Dim = new(200, 205, 220);

    public static Hud BuildHud(SceneNode ui)
    {
        var hud = UiKit.Fill(ui, "Hud");
        // along the top edge: moves down as a whole to make way for a banner
        var top = UiKit.Fill(hud, "TopRow");

        // Race clock, top centre.
        var clock = UiKit.Node(top, "Clock", 0.5f, 0f, 0, 16, 250, 64);
        UiKit.Image(clock, UiSprites.Panel, new Rgba(255, 255, 255, 210));
        // minutes and seconds meet at the colon, written as the panels write a time: 01:18
        var minutes = UiKit.Label(clock, "MinutesText", "00", 42, 0.5f, 0.5f, -51, 0, 90, 56, Rgba.White, TextAlign.Right);
        UiKit.Label(clock, "Colon", ":", 42, 0.5f, 0.5f, 0, -3, 12, 56, Rgba.White);
        var seconds = UiKit.Label(clock, "SecondsText", "00", 42, 0.5f, 0.5f, 51, 0, 90, 56, Rgba.White, TextAlign.Left);

        // Running order, top left.
        var pos = UiKit.Node(top, "Place", 0f, 0f, 20, 16, 190, 96);
        UiKit.Image(pos, UiSprites.Panel, new Rgba(255, 255, 255, 210));
        UiKit.Label(pos, "PlaceLabel", "POSITION", 20, 0.5f, 0f, 0, 8, 170, 24, Dim);
        var place = UiKit.Label(pos, "PlaceText", "1/8", 50, 0.5f, 1f, 0, -8, 170, 60, Gold);

        // The cars either side of the player, under the running order.
        var gaps = GapBox(top);

        // Pause, beside the running order.
        var pause = UiKit.Button(top, "PauseButton", "II", 0f, 0f, 226, 16, 84, 84, dark: true, fontSize: 40);
        pause.Navigable = false;

        // The lap so far, under the clock: the player's fill, a tick for each rival, the way still to go.
        var lap = UiKit.Node(top, "LapProgress", 0.5f, 0f, 0, 88, 600, 40);
        UiKit.Image(lap, UiSprites.Panel, new Rgba(255, 255, 255, 190));
        UiKit.Label(lap, "LapLabel", "LAP", 20, 0f, 0.5f, 14, 0, 50, 30, Dim, TextAlign.Left);
        var lapBack = UiKit.Node(lap, "LapBarBack", 0f, 0.5f, 66, 0, 370, 14);
        UiKit.Image(lapBack, UiSprites.BarBack);
        var lapBar = UiKit.Fill(lapBack, "LapBar", 3).Add(new ImageWidget { Sprite = UiSprites.BarFill, Fill = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false });
        var ticks = UiKit.Fill(lapBack, "LapTicks", 3).Add(new LapTicks());
        var toGo = UiKit.Label(lap, "ToGoText", "", 20, 1f, 0.5f, -14, 0, 150, 30, Rgba.White, TextAlign.Right);
        // at each quarter of the lap, under the bar: how far ahead of the record's split, or behind
        var split = UiKit.Label(top, "SplitText", "", 40, 0.5f, 0f, 0, 134, 260, 48, Rgba.White);
        split.Node.SetActive(false);

        // Minimap, top right.
        var mapNode = UiKit.Node(top, "MiniMap", 1f, 0f, -20, 16, 230, 230);
        var map = mapNode.Add(new MiniMap());

        // Speedometer, bottom centre.
        var speedo = UiKit.Node(hud, "Speedometer", 0.5f, 1f, 0, -18, 260, 92);
        UiKit.Image(speedo, UiSprites.Panel, new Rgba(255, 255, 255, 210));
        var speed = UiKit.Label(speedo, "SpeedText", "0", 52, 0.5f, 0f, -40, 4, 160, 60, Rgba.White, TextAlign.Right);
        UiKit.Label(speedo, "Unit", "KM/H", 22, 0.5f, 0f, 90, 24, 70, 30, Dim, TextAlign.Left);
        var barBack = UiKit.Node(speedo, "SpeedBarBack", 0.5f, 1f, 0, -12, 220, 14);
        UiKit.Image(barBack, UiSprites.BarBack);
        var barFill = UiKit.Fill(barBack, "SpeedBar", 3);
        var bar = barFill.Add(new ImageWidget { Sprite = UiSprites.BarFill, Fill = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false });

        // Countdown signs and the start shout.
        var signs = new SceneNode[3];
        var signColors = new[] { new Rgba(235, 60, 50), new Rgba(255, 170, 30), new Rgba(255, 220, 60) };
        for (int i = 0; i < 3; i++)
        {
            var sign = UiKit.Node(hud, "StartCounter" + i, 0.5f, 0.5f, 0, -60, 190, 190);
            UiKit.Image(sign, UiSprites.Disc, signColors[i].WithAlpha((byte)235));
            UiKit.Text(UiKit.Fill(sign, "Number"), (3 - i).ToString(), 120, Rgba.White);
            sign.SetActive(false);
            signs[i] = sign;
        }
        var go = UiKit.Node(hud, "Go", 0.5f, 0.5f, 0, -60, 400, 170);
        UiKit.Text(go, "GO!", 150, new Rgba(120, 255, 120));
        go.SetActive(false);

        // Driving against the circuit: over the lap bar, whose way to go means little then, so
        // that the whole road stays in sight for turning round.
        var wrongWay = UiKit.Node(top, "WrongWay", 0.5f, 0f, 0, 82, 640, 54);
        wrongWay.Add(new ImageWidget { Color = new Rgba(200, 28, 24), CornerRadius = 18, RaycastTarget = false });
        UiKit.Text(UiKit.Fill(wrongWay, "Text"), "WRONG WAY", 46, Rgba.White);
        wrongWay.SetActive(false);

        // Stuck off the road, above the speedometer (and the tilt gauge there).
        var resetHint = UiKit.Node(hud, "ResetHint", 0.5f, 1f, 0, -142, 440, 58);
        UiKit.Image(resetHint, UiSprites.Panel, new Rgba(255, 255, 255, 220));
        UiKit.Text(UiKit.Fill(resetHint, "Text"), "Press R to reset", 32, Gold);
        resetHint.SetActive(false);

        // Accelerator and brake, bottom right, for the mouse (keys and pads work too).
        var gas = UiKit.Node(hud, "GasButton", 1f, 1f, -24, -24, 120, 150);
        UiKit.Image(gas, UiSprites.Button, raycast: true);
        UiKit.Text(UiKit.Fill(gas, "Label"), "GAS", 30, Rgba.White);
        var pedal = gas.Add(new GasPedal());
        gas.Add(new Button { Navigable = false }).OnPointerDown(() => pedal.pedalHeld = true).OnPointerUp(() => pedal.pedalHeld = false);
        var brake = UiKit.Node(hud, "breakBtn", 1f, 1f, -160, -24, 120, 110);
        UiKit.Image(brake, UiSprites.ButtonDark, raycast: true);
        UiKit.Text(UiKit.Fill(brake, "Label"), "BRAKE", 26, Rgba.White);
        // with the steering, out of the way of a player on the keys or a pad
        hud.Add(new ControlsStepAside { nodes = { gas, brake } });

        return new Hud
        {
            Signs = signs, Go = go, Minutes = minutes, Seconds = seconds, Speed = speed, SpeedBar = bar,
            Place = place, Map = map, Gas = gas, Brake = brake, Pause = pause,
            LapBar = lapBar, LapTicks = ticks, ToGo = toGo, ResetHint = resetHint, WrongWay = wrongWay, TopRow = top,
            Split = split, Gaps = gaps,
        };
    }

    private static GapRows GapBox(SceneNode top)
    {
        var box = UiKit.Node(top, "Gaps", 0f, 0f, 20, 122, 290, 78);
        UiKit.Image(box, UiSprites.Panel, new Rgba(255, 255, 255, 190));
        (SceneNode, TextWidget, TextWidget) Row(string name, float y, Rgba gapColour)
        {
            var row = UiKit.Node(box, name, 0f, 0f, 0, y, 290, 34);
            var driver = UiKit.Label(row, "Name", "", 22, 0f, 0.5f, 14, 0, 190, 30, Rgba.White, TextAlign.Left);
            var gap = UiKit.Label(row, "Gap", "", 24, 1f, 0.5f, -14, 0, 80, 30, gapColour, TextAlign.Right);
            row.SetActive(false);
            return (row, driver, gap);
        }
        var (ahead, aheadName, aheadGap) = Row("Ahead", 5, new Rgba(255, 150, 120));
        var (behind, behindName, behindGap) = Row("Behind", 39, new Rgba(140, 255, 160));
        return new GapRows(box, ahead, aheadName, aheadGap, behind, behindName, behindGap);
    }

    /// <summary>The list of the whole field beside a result box: a title and a row for each car.</summary>
    private static ResultRows FieldList(SceneNode panel, int cars)
    {
        const float row = 34;
        var box = UiKit.Panel(panel, "ResultList", 320, 4, 400, 84 + cars * row, solid: true);
        UiKit.Label(box, "Title", "RESULT", 32, 0.5f, 0f, 0, 18, 360, 40, Gold);
        var rows = new SceneNode[cars];
        var places = new TextWidget[cars];
        var names = new TextWidget[cars];
        var gaps = new TextWidget[cars];
        for (int i = 0; i < cars; i++)
        {
            var r = UiKit.Node(box, "Row" + i, 0f, 0f, 0, 66 + i * row, 400, row);
            places[i] = UiKit.Label(r, "Place", "", 24, 0f, 0.5f, 18, 0, 36, 30, Dim, TextAlign.Right);
            names[i] = UiKit.Label(r, "Name", "", 24, 0f, 0.5f, 66, 0, 220, 30, Rgba.White, TextAlign.Left);
            gaps[i] = UiKit.Label(r, "Gap", "", 24, 1f, 0.5f, -18, 0, 110, 30, Rgba.White, TextAlign.Right);
            rows[i] = r;
        }
        return new ResultRows(box, rows, places, names, gaps);
    }

    /// <summary>Writes a result list; the player's row in gold.</summary>
    public static void ShowResults(ResultRows list, IReadOnlyList<ResultLine> lines)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(lines);
        for (int i = 0; i < list.Rows.Length; i++)
        {
            bool has = i < lines.Count;
            list.Rows[i].SetActive(has);
            if (!has) continue;
            var line = lines[i];
            list.Places[i].Text = line.Place.ToString(System.Globalization.CultureInfo.InvariantCulture);
            list.Names[i].Text = line.Name;
            list.Gaps[i].Text = line.Gap;
            var colour = line.Player ? Gold : Rgba.White;
            list.Names[i].Color = colour;
            list.Gaps[i].Color = colour;
        }
    }

    /// <summary>The black of a reset's fade: over the race, the HUD and the on-screen controls, under the panels.</summary>
    public static ImageWidget BuildFade(SceneNode ui)
    {
        var node = UiKit.Fill(ui, "ResetFade");
        var black = node.Add(new ImageWidget { Color = new Rgba(0, 0, 0, 0), RaycastTarget = false });
        node.SetActive(false);
        return black;
    }

    public static Panels BuildPanels(SceneNode ui)
    {
        var layer = UiKit.Fill(ui, "Panels");

        // Win
        var win = UiKit.Fill(layer, "WinPanel");
        UiKit.Shade(win, "Shade", 120);
        // the race's own result box on the left, the list of the field beside it
        var wp = UiKit.Panel(win, "Box", -215, 4, 620, 668, solid: true);
        UiKit.Label(wp, "Title", "RACE COMPLETE", 48, 0.5f, 0f, 0, 26, 580, 60, Gold);
        var position = UiKit.Label(wp, "PositionNumberTxt", "", 36, 0.5f, 0f, 0, 86, 580, 44, Rgba.White);
        var stars = new SceneNode[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = UiKit.Node(wp, "StarSlot" + i, 0.5f, 0f, (i - 1) * 120, 140, 104, 104);
            UiKit.Image(slot, UiSprites.StarEmpty);
            stars[i] = UiKit.Fill(slot, "Star");
            UiKit.Image(stars[i], UiSprites.Star);
            stars[i].SetActive(false);
        }
        // what the race paid, line by line, and where that leaves the player
        const float row = 36;
        UiKit.Label(wp, "TimeLabel", "TIME", 26, 0f, 0f, 60, 256, 200, 32, Dim, TextAlign.Left);
        // minutes, colon, seconds and hundredths side by side, ending where the record below
        // ends, to the same precision: 01:18.16
        var bestMinute = UiKit.Label(wp, "BestMinute", "", 30, 1f, 0f, -142, 254, 60, 34, Rgba.White, TextAlign.Right);
        UiKit.Label(wp, "TimeColon", ":", 30, 1f, 0f, -130, 252, 12, 34, Rgba.White);
        var bestSecond = UiKit.Label(wp, "BestSecond", "", 30, 1f, 0f, -96, 254, 34, 34, Rgba.White, TextAlign.Right);
        var bestHundredths = UiKit.Label(wp, "BestHundredths", "", 30, 1f, 0f, -60, 254, 36, 34, Rgba.White, TextAlign.Left);
        // the record under the time, to the hundredth, and the news when this race took it
        UiKit.Label(wp, "RecordLabel", "RECORD", 26, 0f, 0f, 60, 256 + row, 200, 32, Dim, TextAlign.Left);
        var record = UiKit.Label(wp, "RecordText", "", 30, 1f, 0f, -60, 254 + row, 240, 34, Rgba.White, TextAlign.Right);
        var newRecord = UiKit.Label(wp, "NewRecordText", "", 28, 0.5f, 0f, 0, 256 + 2 * row, 560, 34, Gold);
        const float paid = 3 * row; // the amounts start under the record lines
        UiKit.Label(wp, "PrizeLabel", "PRIZE", 26, 0f, 0f, 60, 256 + paid, 240, 32, Dim, TextAlign.Left);
        var reward = UiKit.Label(wp, "RewardText", "", 30, 1f, 0f, -60, 254 + paid, 240, 34, new Rgba(140, 255, 160), TextAlign.Right);
        UiKit.Label(wp, "TimeBonusLabel", "TIME BONUS", 26, 0f, 0f, 60, 256 + paid + row, 240, 32, Dim, TextAlign.Left);
        var timeBonus = UiKit.Label(wp, "TimeBonusText", "", 30, 1f, 0f, -60, 254 + paid + row, 240, 34, new Rgba(140, 255, 160), TextAlign.Right);
        UiKit.Label(wp, "TotalLabel", "TOTAL CASH", 26, 0f, 0f, 60, 256 + paid + 2 * row, 240, 32, Dim, TextAlign.Left);
        var total = UiKit.Label(wp, "TotalRewardText", "", 34, 1f, 0f, -60, 252 + paid + 2 * row, 240, 38, Gold, TextAlign.Right);
        UiKit.Label(wp, "CoinsLabel", "COINS", 26, 0f, 0f, 60, 256 + paid + 3 * row, 240, 32, Dim, TextAlign.Left);
        var coins = UiKit.Label(wp, "CoinsRewardText", "", 34, 1f, 0f, -60, 252 + paid + 3 * row, 240, 38, Gold, TextAlign.Right);
        var balances = UiKit.Label(wp, "BalancesText", "", 24, 0.5f, 0f, 0, 262 + paid + 4 * row, 560, 32, Dim);
        var winButtons = new[]
        {
            UiKit.Button(wp, "RestartButton", "RETRY", 0.5f, 1f, -190, -30, 170, 64, dark: true),
            UiKit.Button(wp, "MenuButton", "MENU", 0.5f, 1f, 0, -30, 170, 64, dark: true),
            UiKit.Button(wp, "NextButton", "NEXT", 0.5f, 1f, 190, -30, 170, 64),
        };
        winButtons[2].DefaultFocus = true;
        wp.Add(new ButtonRow { buttons = winButtons.Select(b => b.Node).ToArray(), spacing = 190 });
        var winList = FieldList(win, Content.Cars.Rivals.Count + 1);
        win.SetActive(false);

        // Failed
        var failed = UiKit.Fill(layer, "FailedPanel");
        UiKit.Shade(failed, "Shade", 140);
        var fp = UiKit.Panel(failed, "Box", -215, 10, 600, 448, solid: true);
        UiKit.Label(fp, "Title", "RACE LOST", 52, 0.5f, 0f, 0, 30, 560, 64, new Rgba(255, 110, 90));
        UiKit.Label(fp, "Hint", "Finish in the top three to win a prize.", 28, 0.5f, 0f, 0, 110, 560, 40, Dim);
        UiKit.Label(fp, "Hint2", "Upgrade your car in the garage, or try again.", 24, 0.5f, 0f, 0, 150, 560, 36, Dim);
        // a lost race is still a time: the record falls to it all the same
        var (failedTime, failedRecord, failedNews) = TimeAgainstRecord(fp, "Failed", 204, 240, 278);
        var failedButtons = RetryAndMenu(fp, "RestartButton");
        var failedList = FieldList(failed, Content.Cars.Rivals.Count + 1);
        failed.SetActive(false);

        // Time trial: the time against the record, and straight back out again
        var trial = UiKit.Fill(layer, "TrialPanel");
        UiKit.Shade(trial, "Shade", 130);
        var tp = UiKit.Panel(trial, "Box", 0, 10, 600, 400, solid: true);
        UiKit.Label(tp, "Title", "TIME TRIAL", 52, 0.5f, 0f, 0, 30, 560, 64, Gold);
        var (trialTime, trialRecord, trialNews) = TimeAgainstRecord(tp, "Trial", 124, 166, 210);
        var trialButtons = RetryAndMenu(tp, "RetryButton");
        trial.SetActive(false);

        // Pause
        var pause = UiKit.Fill(layer, "PausePanel");
        UiKit.Shade(pause, "Shade", 150);
        var pp = UiKit.Panel(pause, "Box", 0, 0, 420, 480, solid: true);
        UiKit.Label(pp, "Title", "PAUSED", 52, 0.5f, 0f, 0, 28, 380, 64, Rgba.White);
        var pauseButtons = new[]
        {
            UiKit.Button(pp, "ResumeButton", "RESUME", 0.5f, 0f, 0, 120, 280, 64),
            UiKit.Button(pp, "RestartButton", "RESTART", 0.5f, 0f, 0, 200, 280, 64, dark: true),
            UiKit.Button(pp, "MenuButton", "MAIN MENU", 0.5f, 0f, 0, 280, 280, 64, dark: true),
            UiKit.Button(pp, "SettingsButton", "SETTINGS", 0.5f, 0f, 0, 360, 280, 64, dark: true),
        };
        pauseButtons[0].DefaultFocus = true;
        pause.SetActive(false);

        // Settings, over the pause panel; closing them goes back to it.
        var settings = SettingsPanels.Build(layer);
        settings.Node.Get<ModalPanel>()!.OnBack(settings.CloseBtnClick);
        settings.Node.Add(new SettingsOverBanner());

        // Loading
        var loading = UiKit.Fill(layer, "LoadingPanel");
        UiKit.Image(loading, UiSprites.SplashBackdrop, new Rgba(120, 120, 140), raycast: true);
        UiKit.Label(loading, "Text", "LOADING…", 60, 0.5f, 0.5f, 0, 0, 800, 80, Rgba.White);
        loading.SetActive(false);

        return new Panels
        {
            Win = win, Failed = failed, Pause = pause, Loading = loading, Stars = stars, Reward = reward,
            TotalReward = total, TimeBonus = timeBonus, Coins = coins, Balances = balances, NextButton = winButtons[2].Node,
            Position = position, BestMinute = bestMinute, BestSecond = bestSecond, BestHundredths = bestHundredths,
            Record = record, NewRecord = newRecord, FailedTime = failedTime, FailedRecord = failedRecord, FailedNewRecord = failedNews,
            WinButtons = winButtons, FailedButtons = failedButtons, PauseButtons = pauseButtons, Settings = settings,
            Trial = trial, TrialTime = trialTime, TrialRecord = trialRecord, TrialNewRecord = trialNews, TrialButtons = trialButtons,
            WinList = winList, FailedList = failedList,
        };
    }

    /// <summary>Binds the race's own buttons to the race controller, as the scene editor would.</summary>
    public static void Bind(GamePlay_Controller controller, Hud hud, Panels panels)
    {
        hud.Brake.Add(new Button { Navigable = false })
            .OnPointerDown(controller.PointerDown)
            .OnPointerUp(controller.PointerUp);
        hud.Pause.OnClick(() => controller.GameController(0));
        panels.PauseButtons[0].OnClick(() => controller.GameController(1));
        panels.PauseButtons[1].OnClick(() => controller.GameController(2));
        panels.PauseButtons[2].OnClick(() => controller.GameController(3));
        panels.PauseButtons[3].OnClick(() => panels.Settings.Node.SetActive(true));
        panels.WinButtons[0].OnClick(() => controller.GameController(2));
        panels.WinButtons[1].OnClick(() => controller.GameController(3));
        panels.WinButtons[2].OnClick(() => controller.GameController(4));
        panels.FailedButtons[0].OnClick(() => controller.GameController(2));
        panels.FailedButtons[1].OnClick(() => controller.GameController(3));
        panels.TrialButtons[0].OnClick(() => controller.GameController(2));
        panels.TrialButtons[1].OnClick(() => controller.GameController(3));
    }

    /// <summary>
    /// A result box's RETRY (in focus for a player on the keys, named <paramref name="retryName"/>)
    /// and MENU buttons along its bottom.
    /// </summary>
    private static Button[] RetryAndMenu(SceneNode box, string retryName)
    {
        var buttons = new[]
        {
            UiKit.Button(box, retryName, "RETRY", 0.5f, 1f, -110, -34, 190, 64),
            UiKit.Button(box, "MenuButton", "MENU", 0.5f, 1f, 110, -34, 190, 64, dark: true),
        };
        buttons[0].DefaultFocus = true;
        return buttons;
    }

    /// <summary>
    /// A result box's TIME and RECORD rows (labels on the left, values on the right) and the NEW
    /// RECORD line under them, at these heights; the texts are named after <paramref name="prefix"/>.
    /// </summary>
    private static (TextWidget Time, TextWidget Record, TextWidget News) TimeAgainstRecord(SceneNode box, string prefix, float timeY, float recordY, float newsY)
    {
        UiKit.Label(box, "TimeLabel", "TIME", 26, 0f, 0f, 60, timeY, 200, 32, Dim, TextAlign.Left);
        var time = UiKit.Label(box, prefix + "TimeText", "", 30, 1f, 0f, -60, timeY - 2, 240, 34, Rgba.White, TextAlign.Right);
        UiKit.Label(box, "RecordLabel", "RECORD", 26, 0f, 0f, 60, recordY, 200, 32, Dim, TextAlign.Left);
        var record = UiKit.Label(box, prefix + "RecordText", "", 30, 1f, 0f, -60, recordY - 2, 240, 34, Rgba.White, TextAlign.Right);
        var news = UiKit.Label(box, prefix + "NewRecordText", "", 28, 0.5f, 0f, 0, newsY, 540, 34, Gold);
        return (time, record, news);
    }
}
