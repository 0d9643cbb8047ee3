/*
 * Runs the main menu in a MainMenuRig and checks what it shows of the records: the best times on
 * the level cards, the records panel, its handling by keys and gamepad, and the room its parts
 * take. Where a test needs records it takes the book from the rig's engine, enters finished races,
 * and only then presses the buttons that open the screen, because the texts are expected to be up
 * to date on opening. Each test builds and disposes its own rig. The layout tests share the two
 * rectangle helpers at the end.
 */
using Game.Records;
using Game.Tests.Menus;
using Platform.Input;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Records;

/// <summary>The records on the main menu: the level cards' best times and the records screen.</summary>
public class RecordsScreenTests
{
    private static readonly DateOnly Christmas = new(2026, 12, 25);

    [Fact]
    public void Each_level_card_shows_its_best_time_and_nothing_before_one()
    {
        using var rig = new MainMenuRig(p => p.SetInt("UnlockLevels", 19));
        var book = RecordBook.Of(rig.Game.Engine);
        // A finished race gives its level first and its circuit second, then time, splits, car,
        // paint and day. The next race, 7 and 2, must therefore reach card 7 and leave card 2
        // empty.
        book.Enter(new FinishedRace(0, 0, 78.99, null, 0, 8, Christmas));
        book.Enter(new FinishedRace(7, 2, 3725.5, null, 0, 8, Christmas));
        book.Enter(new FinishedRace(19, 0, 61.0, null, 0, 8, Christmas));
        // a race on no level sets no card
        book.Enter(new FinishedRace(-1, 3, 50.0, null, 0, 8, Christmas));
        // The path tells the two buttons named PlayButton apart; they are pressed in this order to
        // reach the level cards.
        rig.PressAll(new[] { "MainMenuPanel/PlayButton", "BottomBar/PlayButton" });

        var shown = Enumerable.Range(0, 20).Select(n => rig.Text("LevelButton" + n + "/Best")).ToArray();
        var expected = new string[20];
        Array.Fill(expected, "");
        expected[0] = "BEST 01:18";
        expected[7] = "BEST 62:05";
        expected[19] = "BEST 01:01";
        // Comparing all twenty cards at once also catches a time on the wrong card, such as the
        // 50.0 of the race on no level.
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void The_level_cards_best_time_sits_on_the_card_clear_of_its_other_lines()
    {
        using var rig = new MainMenuRig();
        rig.PressAll(new[] { "MainMenuPanel/PlayButton", "BottomBar/PlayButton" });
        var card = rig.At("LevelButton0").Layout.Rect;
        var best = rig.At("LevelButton0/Best").Layout.Rect;
        Assert.True(Inside(best, card), "the best time leaves its card");
        foreach (var other in new[] { "Number", "Circuit", "CashIcon", "Prize", "Place" })
            Assert.False(Overlap(best, rig.At("LevelButton0/" + other).Layout.Rect), "the best time lies over " + other);
    }

    [Fact]
    public void The_records_screen_lists_every_circuit_with_its_best_time_car_day_and_splits()
    {
        using var rig = new MainMenuRig();
        var book = RecordBook.Of(rig.Game.Engine);
        book.Enter(new FinishedRace(1, 1, 78.164, new[] { 19.52, 39.1, 58.74, 78.164 }, 3, 4, Christmas));
        // No splits were taken here, so the row has a time but an empty splits text. The day is
        // written without a leading zero: 2 Jan 2027.
        book.Enter(new FinishedRace(4, 4, 101.5, null, 9, 8, new DateOnly(2027, 1, 2)));
        rig.Press("RecordsButton");
        Assert.True(rig.Shown("RecordsPanel"));

        // Rows follow the circuit index. A circuit without a record shows a dash for time, car and
        // day, but nothing at all for splits.
        var expected = new[]
        {
            new[] { "AZURE COAST", "—", "—", "—", "" },
            new[] { "RED CANYON", "01:18.16", "SALOON CUP · RED", "25 Dec 2026", "25 % 00:19.52    50 % 00:39.10    75 % 00:58.74" },
            new[] { "PINE RIDGE", "—", "—", "—", "" },
            new[] { "NEON HARBOUR", "—", "—", "—", "" },
            new[] { "HARVEST VALLEY", "01:41.50", "APEX HYPER · ORIGINAL", "2 Jan 2027", "" },
        };
        for (int c = 0; c < 5; c++)
        {
            var row = new[] { "Circuit", "Time", "Car", "Date", "Splits" }.Select(part => rig.Text("Record" + c + "/" + part)).ToArray();
            Assert.Equal(expected[c], row);
        }

        // a record set since shows the next time the screen opens
        rig.Press("RecordsPanel/CloseButton");
        // Car 0 with paint 0 must come out as a named car and colour, not be taken for a missing
        // one.
        book.Enter(new FinishedRace(0, 0, 70.0, null, 0, 0, Christmas));
        rig.Press("RecordsButton");
        Assert.Equal("01:10.00", rig.Text("Record0/Time"));
        Assert.Equal("PIP GTI · WHITE", rig.Text("Record0/Car"));
    }

    [Fact]
    public void A_damaged_book_is_said_as_the_menu_opens_and_the_menu_plays_on_with_an_empty_one()
    {
        var folder = Directory.CreateTempSubdirectory("apex-records-menu-");
        try
        {
            string file = Path.Combine(folder.FullName, "records.json");
            // This text is not JSON, so reading the book fails. It has to be on disk before the
            // rig is built, since the damage is expected in the log as soon as the menu is up.
            File.WriteAllText(file, "BEST 01:18");
            // Declared inside the try, so the rig is disposed before the finally block deletes the
            // folder it works in.
            using var rig = new MainMenuRig(prefs: Platform.Storage.PrefsStore.Open(folder.FullName, _ => { }, GameApp.SaveHeader));
            Assert.Single(rig.Game.Log.Lines, l => l.StartsWith("The records file " + file + " was damaged", StringComparison.Ordinal));
            // The damaged file must be set aside under a new name, exactly once.
            Assert.Single(Directory.GetFiles(folder.FullName, "records.json.damaged-*"));
            rig.Press("RecordsButton");
            Assert.Equal("—", rig.Text("Record0/Time"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_records_screen_works_from_the_keys()
    {
        using var rig = new MainMenuRig();
        var input = rig.Game.Backend.Input;
        // Each tap is followed by one frame, in which the menu reads the key and moves the focus
        // or presses the button.
        void Tap(Key k) { input.Tap(k); rig.Game.Frame(); }
        rig.Game.Engine.Ui.Focus(rig.ButtonOf("PlayButton"));
        // down the column, past TIME TRIAL under PLAY
        Tap(Key.Down);
        Assert.Same(rig.ButtonOf("TimeTrialButton"), rig.Game.Engine.Ui.Focused);
        Tap(Key.Down);
        Assert.Same(rig.ButtonOf("RecordsButton"), rig.Game.Engine.Ui.Focused);
        Tap(Key.Enter);
        Assert.True(rig.Shown("RecordsPanel"));
        // the next frame finds the screen's own button for the keys
        rig.Game.Frame();
        Assert.Same(rig.ButtonOf("RecordsPanel/CloseButton"), rig.Game.Engine.Ui.Focused);
        Tap(Key.Enter);
        Assert.False(rig.Shown("RecordsPanel"));
        Assert.True(rig.Shown("MainMenuPanel"));
    }

    [Fact]
    public void The_records_screen_works_from_a_gamepad()
    {
        using var rig = new MainMenuRig();
        var input = rig.Game.Backend.Input;
        input.IsGamepadAvailable = true;
        // The button is held for one frame and released for another, so a following press counts
        // as a new one.
        void Pad(PadButton b) { input.PressPad(b); rig.Game.Frame(); input.ReleasePad(b); rig.Game.Frame(); }
        rig.Game.Engine.Ui.Focus(rig.ButtonOf("RecordsButton"));
        Pad(PadButton.A);
        Assert.True(rig.Shown("RecordsPanel"));
        Pad(PadButton.B);
        Assert.False(rig.Shown("RecordsPanel"));
        // One press of B goes back a single step: it closes the records and must not also bring up
        // the exit panel over the main menu.
        Assert.False(rig.Shown("ExitPanel"));
        Assert.True(rig.Shown("MainMenuPanel"));
    }

    [Fact]
    public void The_main_menus_buttons_keep_clear_of_each_other()
    {
        using var rig = new MainMenuRig();
        var buttons = new List<Button>();
        // Hidden buttons are passed over, as they may share a place with visible ones.
        rig.At("MainMenuPanel").Walk(n => { if (n.ActiveInHierarchy && n.Get<Button>() is { } b) buttons.Add(b); });
        // Proves the walk found the buttons; with an empty list the loops below would pass without
        // checking anything.
        Assert.Contains(rig.ButtonOf("RecordsButton"), buttons);
        var canvas = rig.Game.Engine.Ui.Canvas;
        for (int i = 0; i < buttons.Count; i++)
        {
            var a = buttons[i].Node.Layout.Rect;
            Assert.True(Inside(a, canvas), buttons[i].Node.Name + " leaves the screen");
            // Starting at i + 1 compares each pair once and never a button with itself.
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(a, buttons[j].Node.Layout.Rect), buttons[i].Node.Name + " overlaps " + buttons[j].Node.Name);
        }
        // nor do the boxes round the corners: the control schemes and the row of links
        foreach (var box in new[] { "Controls", "MoreButtonsRow", "VideoButton", "CashBalance", "CoinsBalance", "DriverButton" })
            foreach (var column in new[] { "PlayButton", "RecordsButton", "SettingsButton", "QuitButton" })
                Assert.False(Overlap(rig.At(box).Layout.Rect, rig.At(column).Layout.Rect), column + " overlaps " + box);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: with a ending at 10 and
    /// b starting at 10, b.X &lt; a.Right is false. Y grows downwards here.
    /// </summary>
    private static bool Overlap(Platform.RectF a, Platform.RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Edges may coincide: a box that fills the outer one exactly still counts as inside.
    /// </summary>
    private static bool Inside(Platform.RectF a, Platform.RectF outer) =>
        a.X >= outer.X && a.Y >= outer.Y && a.Right <= outer.Right && a.Bottom <= outer.Bottom;
}
