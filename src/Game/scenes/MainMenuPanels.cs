/*
 * Builds the menu panels that open over the main menu, garage included. Apart from the settings,
 * which are handed on whole, a build method lays out its nodes, gathers the widgets that change
 * later into arrays indexed by level, driver or circuit, gives those to the component that fills
 * them, and leaves the panel hidden. The controls come before the object they call, so clicks go
 * through a Later, which has to be given its object by Made before the panel is used. Calls to
 * MenuController carry a bare number, which must agree with the controller's own cases.
 */
using Game.State;
using System.Globalization;
using Game.Content.Art;
using Game.Content.Tracks;
using Game.Menus;
using Game.Race;
using Game.Records;
using Platform;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Scenes;

/// <summary>The main menu scene's other panels: level selection, the driver picker, the sound settings, the records and the quit question.</summary>
public static class MainMenuPanels
{
    private static readonly Rgba Dim = new(200, 205, 220);
    private static readonly Rgba Gold = new(255, 214, 70);

    /// <summary>Level cards to a row, and drivers to a row of the picker's two.</summary>
    private const int LevelColumns = 5, DriverColumns = 5;

    /// <summary>The circuit a level is raced on, by the level table the race uses.</summary>
    public static string CircuitOf(int level) => LevelTable.CircuitName(level);

    /// <summary>Where the middle of card <paramref name="index"/> of <paramref name="count"/> sits, cards <paramref name="pitch"/> apart round the middle.</summary>
    private static float Centred(int index, int count, float pitch) => (index - (count - 1) / 2f) * pitch;

    // ------------------------------------------------------------ level selection

    public static Level_Selection BuildLevels(SceneNode ui, Later<MainMenu_Controller> menu)
    {
        var panel = UiKit.Fill(ui, "LevelsPanel");
        // Over the garage, which waits under it; back does what its back button does.
        panel.Add(new ModalPanel()).OnBack(menu.Do(m => m.Back_Button()));
        // The backdrop takes the pointer, so a click between the cards does not fall through to
        // the garage beneath.
        UiKit.Image(panel, UiSprites.SplashBackdrop, new Rgba(96, 96, 118), raycast: true);
        // made once its cards are built; they call it through this
        var selection = new Later<Level_Selection>(nameof(Level_Selection));

        var backButton = UiKit.Button(panel, "BackButton", "", 0f, 0f, 24, 24, 84, 84, menu.Do(m => m.Back_Button()), dark: true);
        UiKit.Icon(backButton.Node, "Icon", MenuSprites.Back, 0.5f, 0.5f, 0, 0, 56, 56);
        UiKit.Label(panel, "Title", "SELECT LEVEL", 56, 0.5f, 0f, 0, 30, 800, 70, new Rgba(255, 236, 200));

        // One prize a level, indexed like the cards, so it must hold at least LevelTable.Count
        // entries. The same array goes to Level_Selection, which keeps the card and the loading
        // cover on one set of figures.
        int[] rewards = LevelTable.FirstPrizes();
        var locks = new SceneNode[LevelTable.Count];
        var bests = new TextWidget[LevelTable.Count];
        var buttons = new Button[LevelTable.Count];
        // Sized for four rows of five: 4 * 230 + 216 = 1136 across and 3 * 126 + 112 = 490 down. A
        // 21st level would start a fifth row at 504, under the grid's box, and the height and
        // spacing would need changing.
        var grid = UiKit.Node(panel, "Grid", 0.5f, 0.5f, 0, 20, 1136, 490);
        for (int n = 0; n < LevelTable.Count; n++)
        {
            // A for loop has a single counter that its lambdas share. Without this copy every card
            // would ask for level LevelTable.Count, the counter's value after the loop.
            int level = n;
            // Whole-number division picks the row and the remainder picks the column. Level index
            // 7 gives column 2 and row 1, so x is 460 and y is 126.
            float x = (n % LevelColumns) * 230, y = n / LevelColumns * 126;
            var slot = UiKit.Node(grid, "Level" + n, 0f, 0f, x, y, 216, 112);
            var button = UiKit.Node(slot, "LevelButton" + n, 0.5f, 0.5f, 0, 0, 216, 112);
            UiKit.Image(button, MenuSprites.LevelFace, raycast: true);
            buttons[n] = button.Add(new Button()).OnClick(selection.Do(l => l.LevelSelect(level)));
            UiKit.Label(button, "Number", (n + 1).ToString(CultureInfo.InvariantCulture), 44, 0f, 0f, 14, 20, 70, 50, Rgba.White, TextAlign.Left);
            UiKit.Label(button, "Circuit", CircuitOf(n), 17, 1f, 0f, -14, 24, 136, 22, Dim, TextAlign.Right);
            // The prize text is 70 wide and ends 14 from the right edge, so it starts 84 in. The
            // icon ends at 88, just clear of it; widening the text means moving the icon too.
            UiKit.Icon(button, "CashIcon", MenuSprites.Cash, 1f, 0f, -88, 52, 34, 24);
            UiKit.Label(button, "Prize", Amounts.Of(rewards[n]), 22, 1f, 0f, -14, 50, 70, 28, MenuSprites.CashGreen, TextAlign.Right);
            UiKit.Label(button, "Place", "1ST PRIZE", 13, 1f, 0f, -14, 80, 100, 18, new Rgba(160, 166, 190), TextAlign.Right);
            // the level's best time, under its number (filled from the record book as the panel opens)
            bests[n] = UiKit.Label(button, "Best", "", 13, 0f, 0f, 14, 80, 88, 18, Gold, TextAlign.Left);

            // The lock covers the button and takes its clicks until the level is unlocked.
            var lockNode = UiKit.Node(slot, "LevelLock" + n, 0.5f, 0.5f, 0, 0, 216, 112);
            // Stays active here, so a card reads as locked until its lock is switched off. It
            // repeats the level number because the face hides the one on the button beneath.
            UiKit.Image(lockNode, MenuSprites.LevelFace, new Rgba(92, 94, 112), raycast: true);
            UiKit.Label(lockNode, "Number", (n + 1).ToString(CultureInfo.InvariantCulture), 44, 0f, 0f, 14, 20, 70, 50, new Rgba(140, 146, 170), TextAlign.Left);
            UiKit.Icon(lockNode, "Lock", MenuSprites.Lock, 0.5f, 0.5f, 36, 2, 62, 62);
            locks[n] = lockNode;
        }
        UiKit.Label(panel, "Hint", "Finish in the top three to unlock the next level.", 22, 0.5f, 1f, 0, -24, 900, 30, Dim);

        // Added after the cards and the hint, so that when shown it lies over them and takes their
        // clicks.
        var loading = BuildLoading(panel, out var p1, out var p2, out var p3);
        // Made gives the object to the Later that the cards call through and passes it on to be
        // added to the panel. It has to follow the loop, since the arrays are only full then, and
        // come before Value is read below.
        panel.Add(selection.Made(new Level_Selection
        {
            LevelLocks = locks,
            rewards = rewards,
            LoadingPanel = loading,
            P1Text = p1,
            P2Text = p2,
            P3Text = p3,
            BestTimes = bests,
            LevelButtons = buttons,
        }));
        panel.SetActive(false);
        return selection.Value;
    }

    /// <summary>The cover shown over the menu while a race loads: the splash backdrop, dimmed, and LOADING… at <paramref name="textY"/>.</summary>
    private static SceneNode LoadingCover(SceneNode parent, float textY)
    {
        var loading = UiKit.Fill(parent, "LoadingPanel");
        UiKit.Image(loading, UiSprites.SplashBackdrop, new Rgba(120, 120, 140), raycast: true);
        UiKit.Label(loading, "Text", "LOADING…", 64, 0.5f, 0.5f, 0, textY, 800, 80, Rgba.White);
        return loading;
    }

    /// <summary>
    /// The loading cover with the prizes for the top three. The amounts start empty and go back
    /// through the out parameters, because they depend on the level that is picked. The word
    /// LOADING… is lifted by 190 to leave the middle to the prize box.
    /// </summary>
    private static SceneNode BuildLoading(SceneNode parent, out TextWidget p1, out TextWidget p2, out TextWidget p3)
    {
        var loading = LoadingCover(parent, -190);
        var box = UiKit.Panel(loading, "Prizes", 0, 40, 560, 280);
        UiKit.Label(box, "Title", "PRIZES", 30, 0.5f, 0f, 0, 22, 500, 40, UiSprites.Accent);
        var rows = new[] { ("1ST PLACE", Gold), ("2ND PLACE", new Rgba(215, 220, 235)), ("3RD PLACE", new Rgba(230, 160, 110)) };
        var texts = new TextWidget[3];
        for (int i = 0; i < 3; i++)
        {
            // The rows start at 82, 142 and 202, each 44 tall, so the last ends at 246 inside the
            // 280 box. A fourth would start at 262 and run over its edge.
            float y = 82 + i * 60;
            UiKit.Label(box, "Place" + (i + 1), rows[i].Item1, 28, 0f, 0f, 50, y, 240, 44, rows[i].Item2, TextAlign.Left);
            UiKit.Icon(box, "CashIcon" + (i + 1), MenuSprites.Cash, 1f, 0f, -200, y + 6, 46, 32);
            texts[i] = UiKit.Label(box, "P" + (i + 1) + "Text", "", 32, 1f, 0f, -50, y, 140, 44, MenuSprites.CashGreen, TextAlign.Right);
        }
        p1 = texts[0];
        p2 = texts[1];
        p3 = texts[2];
        loading.SetActive(false);
        return loading;
    }

    // ------------------------------------------------------------ driver picker

    public static SceneNode BuildDrivers(SceneNode ui, Later<MainMenu_Controller> menu, Sprite[] portraits, ImageWidget shown)
    {
        // No back action is given here: MainMenuScene.Build sets it on the popup's ModalPanel,
        // once the MenuBackInput that handles it has been made. The close button needs only the
        // menu, so it is wired straight away.
        var (popup, box) = UiKit.Popup(ui, "PlayerPanel", 960, 560, "CHOOSE YOUR DRIVER");
        UiKit.PictureButton(box, "CloseButton", MenuSprites.Close, 1f, 0f, -18, 18, 64, 64, menu.Do(m => m.MenuController(11)));
        var marks = new SceneNode[MenuSprites.DriverCount];
        for (int n = 0; n < MenuSprites.DriverCount; n++)
        {
            int driver = n;
            // The column comes from the remainder and is spread round the middle: -352, -176, 0,
            // 176, 352. Driver 7 lands in column 2 of the lower row, at 0 and 168. Everything from
            // index 5 on uses that lower row, so an eleventh driver would sit on top of driver 5.
            var b = UiKit.Button(box, "Driver" + n, "", 0.5f, 0.5f, Centred(n % DriverColumns, DriverColumns, 176), n < DriverColumns ? -58 : 168, 160, 206,
                menu.Do(m => m.PlayerSelect(driver)), dark: true);
            // The portraits and DriverNames are both read by driver index, so each needs at least
            // MenuSprites.DriverCount entries.
            UiKit.Image(UiKit.Node(b.Node, "Portrait", 0.5f, 0f, 0, 10, 140, 140), portraits[n]);
            UiKit.Label(b.Node, "Name", MainMenu_Controller.DriverNames[n], 19, 0.5f, 1f, 0, -14, 156, 30, Rgba.White);
            var mark = UiKit.Node(b.Node, "Selected", 0.5f, 0.5f, 0, 0, 172, 218);
            // The frame is 12 larger than the button each way, a rim of 6 all round. It lies over
            // the button, so it must not be a raycast target or the chosen card would stop taking
            // clicks.
            mark.Add(new ImageWidget { Sprite = MenuSprites.Frame, Color = UiSprites.Accent, RaycastTarget = false });
            mark.SetActive(false);
            marks[n] = mark;
        }
        // The image in shown belongs to the main panel, not to this popup, so the picker and the
        // main panel work on the same portrait.
        popup.Add(new DriverMarks { shown = shown, portraits = portraits, marks = marks });
        popup.SetActive(false);
        return popup;
    }

    // ------------------------------------------------------------ settings

    public static SettingsPopUp BuildSettings(SceneNode ui) => SettingsPanels.Build(ui);

    // ------------------------------------------------------------ records

    /// <summary>Every circuit's best time, the car it was set in and the day, with the best splits under it.</summary>
    public static SceneNode BuildRecords(SceneNode ui, Later<MainMenu_Controller> menu)
    {
        // a line a circuit under the headings, the box as tall as they need (and no less than 600)
        float height = Math.Max(600, 160 + Circuits.Count * 88);
        // Five circuits need 160 + 5 * 88 = 600, just the minimum; a sixth makes the box 688 tall.
        // Back and the close button send the same 13, so both ways out take one path.
        var (popup, box) = UiKit.Popup(ui, "RecordsPanel", 1100, height, "RECORDS", back: menu.Do(m => m.MenuController(13)));
        // The only control in the popup, the rest being text, so the focus has to start here.
        UiKit.PictureButton(box, "CloseButton", MenuSprites.Close, 1f, 0f, -18, 18, 64, 64, menu.Do(m => m.MenuController(13))).DefaultFocus = true;
        // columns: circuit, best time, car and paint, day
        var columns = new (string Name, string Title, float X, float W, TextAlign Align)[]
        {
            ("Circuit", "CIRCUIT", 50, 280, TextAlign.Left),
            ("Time", "BEST TIME", 340, 170, TextAlign.Left),
            ("Car", "CAR", 520, 360, TextAlign.Left),
            ("Date", "DATE", 900, 160, TextAlign.Left),
        };
        foreach (var (name, title, x, w, align) in columns)
            UiKit.Label(box, name + "Heading", title, 20, 0f, 0f, x, 92, w, 28, UiSprites.Accent, align);
        // Column first, then circuit, so that a whole column can be handed to RecordsList as one
        // array. The 4 has to match the number of columns above: the fill loop runs to
        // columns.Length and a fifth would index past the end.
        var rows = new TextWidget[4][];
        for (int k = 0; k < 4; k++) rows[k] = new TextWidget[Circuits.Count];
        var splits = new TextWidget[Circuits.Count];
        for (int c = 0; c < Circuits.Count; c++)
        {
            // The headings end at 120 and the first line starts at 132. The 88 between lines is
            // the same 88 used for the box height; change them together. The fifth line runs from
            // 484 to 564.
            var line = UiKit.Node(box, "Record" + c, 0f, 0f, 0, 132 + c * 88, 1100, 80);
            for (int k = 0; k < columns.Length; k++)
            {
                var (name, _, x, w, align) = columns[k];
                rows[k][c] = UiKit.Label(line, name, "", k == 0 ? 28 : k == 2 ? 24 : 26, 0f, 0f, x, 6, w, 36, k == 1 ? Gold : Rgba.White, align);
            }
            // The second row of the line: the texts above end at 42 and this starts at 46, running
            // under all the columns instead of keeping to one.
            splits[c] = UiKit.Label(line, "Splits", "", 17, 0f, 0f, 50, 46, 940, 24, Dim, TextAlign.Left);
        }
        // The indices follow the order of the columns array, so reordering the columns means
        // reordering these too.
        popup.Add(new RecordsList { Names = rows[0], Times = rows[1], Cars = rows[2], Dates = rows[3], Splits = splits });
        popup.SetActive(false);
        return popup;
    }

    // ------------------------------------------------------------ time trial

    /// <summary>A circuit (the locked ones shown so), an owned car in its stored paint, and START.</summary>
    public static TimeTrialPicker BuildTrial(SceneNode ui, Later<MainMenu_Controller> menu)
    {
        var (popup, box) = UiKit.Popup(ui, "TimeTrialPanel", 1100, 560, "TIME TRIAL", back: menu.Do(m => m.MenuController(15)));
        UiKit.PictureButton(box, "CloseButton", MenuSprites.Close, 1f, 0f, -18, 18, 64, 64, menu.Do(m => m.MenuController(15)));
        // made once its cards are built; they call it through this
        var picker = new Later<TimeTrialPicker>(nameof(TimeTrialPicker));
        UiKit.Label(box, "Hint", "Race the circuit alone against your best run.", 22, 0.5f, 0f, 0, 84, 900, 30, Dim);

        UiKit.Label(box, "CircuitHeading", "CIRCUIT", 20, 0.5f, 0f, 0, 128, 400, 28, UiSprites.Accent);
        var buttons = new Button[Circuits.Count];
        var locks = new SceneNode[Circuits.Count];
        var marks = new SceneNode[Circuits.Count];
        // the cards 200 apart across the box, closer when more circuits would not fit it
        float pitch = Math.Min(200f, 1040f / Circuits.Count), card = pitch - 16;
        // With five circuits 1040 / 5 is 208, so the pitch stays 200 and the cards are 184 wide,
        // at -400 to 400. With six the pitch falls to about 173 and the cards to about 157, which
        // keeps the gap at 16.
        for (int c = 0; c < Circuits.Count; c++)
        {
            int circuit = c;
            var b = UiKit.Button(box, "Circuit" + c, "", 0.5f, 0f, Centred(c, Circuits.Count, pitch), 164, card, 96, picker.Do(p => p.ChooseCircuit(circuit)), dark: true);
            UiKit.Label(b.Node, "Name", TimeTrialPicker.CardName(Circuits.Name(c)), 22, 0.5f, 0.5f, 0, 0, 150, 76, Rgba.White);
            // A locked circuit keeps its name in sight: its padlock sits in the card's corner.
            var lockNode = UiKit.Node(b.Node, "Lock", 1f, 0f, -6, 6, 30, 30);
            UiKit.Image(lockNode, UiSprites.Disc, new Rgba(14, 16, 28, 235));
            UiKit.Icon(lockNode, "Icon", MenuSprites.Lock, 0.5f, 0.5f, 0, 0, 22, 22);
            // Hidden until TimeTrialPicker shows it, the opposite of the level cards. The padlock
            // covers only a corner, so nothing here keeps a click on a locked circuit from
            // reaching ChooseCircuit.
            lockNode.SetActive(false);
            var mark = UiKit.Node(b.Node, "Selected", 0.5f, 0.5f, 0, 0, card + 12, 108);
            mark.Add(new ImageWidget { Sprite = MenuSprites.Frame, Color = UiSprites.Accent, RaycastTarget = false });
            mark.SetActive(false);
            buttons[c] = b;
            locks[c] = lockNode;
            marks[c] = mark;
        }

        UiKit.Label(box, "CarHeading", "CAR", 20, 0.5f, 0f, 0, 290, 400, 28, UiSprites.Accent);
        UiKit.Button(box, "PreviousCar", "<", 0.5f, 0f, -250, 326, 84, 84, picker.Do(p => p.TurnCar(-1)), dark: true, fontSize: 40);
        var carButton = UiKit.Button(box, "CarButton", "", 0.5f, 0f, 0, 326, 380, 84, picker.Do(p => p.TurnCar(1)), dark: true);
        // A click on the car goes one car forward, while a step passes its own amount on, so it
        // can turn either way without moving to the arrow buttons.
        carButton.OnStep(picker.Do((p, by) => p.TurnCar(by)));
        // The name hangs from the top of the button and the paint stands on its bottom edge. Both
        // stay empty until the picker writes the chosen car into them.
        var car = UiKit.Label(carButton.Node, "CarName", "", 30, 0.5f, 0f, 0, 8, 360, 40, Rgba.White);
        var paint = UiKit.Label(carButton.Node, "PaintName", "", 18, 0.5f, 1f, 0, -8, 360, 26, Dim);
        UiKit.Button(box, "NextCar", ">", 0.5f, 0f, 250, 326, 84, 84, picker.Do(p => p.TurnCar(1)), dark: true, fontSize: 40);

        UiKit.Button(box, "StartButton", "START", 0.5f, 1f, 0, -30, 300, 76, picker.Do(p => p.StartTrial()), fontSize: 36);

        // Placed on the popup rather than in its box, and after it, so the cover hides the whole
        // panel while the trial loads. With no prizes to show, the text stays in the middle.
        var loading = LoadingCover(popup, 0);
        loading.SetActive(false);

        popup.Add(picker.Made(new TimeTrialPicker
        {
            circuitButtons = buttons,
            circuitLocks = locks,
            circuitMarks = marks,
            carText = car,
            paintText = paint,
            loadingPanel = loading,
        }));
        popup.SetActive(false);
        return picker.Value;
    }

    // ------------------------------------------------------------ quit question

    public static SceneNode BuildExit(SceneNode ui, Later<MainMenu_Controller> menu)
    {
        // Back and NO both send 4, so they close the question in the same way; only YES sends 5.
        var (popup, box) = UiKit.Popup(ui, "ExitPanel", 560, 290, "QUIT THE GAME?", back: menu.Do(m => m.MenuController(4)));
        UiKit.Label(box, "Message", "Your cars, cash and coins are saved.", 24, 0.5f, 0f, 0, 100, 520, 36, Dim);
        UiKit.Button(box, "YesButton", "YES", 0.5f, 1f, -120, -32, 200, 70, menu.Do(m => m.MenuController(5)), dark: true);
        // With the focus starting on NO, a confirm pressed before moving it sends 4 and not 5.
        UiKit.Button(box, "NoButton", "NO", 0.5f, 1f, 120, -32, 200, 70, menu.Do(m => m.MenuController(4))).DefaultFocus = true;
        popup.SetActive(false);
        return popup;
    }
}
