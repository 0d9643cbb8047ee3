/*
 * Drives races to a finish and checks what they leave in the RecordBook, on the result panels and
 * in the log. Most tests start from Released, which parks the rivals and holds the player, then
 * call FinishAfter78, which lets the race clock run to 78.5 s and puts the player over the line.
 * Expected times are therefore patterns or ranges just above 78.5 s, not exact values. The last
 * test drives a real lap instead, because splits are kept only for a lap that was driven.
 */
using Game.Race;
using Platform;
using Game.Records;
using Game.Tests.Race;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Records;

/// <summary>What a race does to the record book and what its panels say of it.</summary>
public class RaceRecordsTests
{
    private static readonly DateOnly Christmas = new(2026, 12, 25);

    /// <summary>A released race with the player held by the brake and the rivals parked, so only the test moves cars.</summary>
    private static RaceRig Released(string scene = "GamePlay", Action<Platform.Storage.PrefsStore>? save = null, Action<TestGame>? before = null)
    {
        // The save callback sets stored values and the before callback gets the TestGame, so a
        // test can swap in its own services for the race to use.
        var rig = new RaceRig(scene, save, before: before);
        rig.Game.Audio.Record = false;
        rig.ToRelease();
        foreach (var car in rig.Race.AICarsList) car.Get<VehicleController>()!.controlEnabled = false;
        // The press comes after the release and stays on; a test that wants the player to move
        // must call PointerUp first.
        rig.Race.PointerDown();
        return rig;
    }

    /// <summary>The player put over the halfway marker and the line after 78.5 s of racing.</summary>
    private static void FinishAfter78(RaceRig rig)
    {
        // The wait ends on the first frame at or past 78.5 s, so the finish lands slightly later.
        // That is why the tests accept 78.5 to 79.0 and leave the hundredths open.
        rig.Game.RunUntil(() => rig.Race.RaceTime >= 78.5f, 90f);
        rig.Race.PointerUp();
        rig.FinishLap();
    }

    private static string Text(RaceRig rig, string node) => rig.Node(node).Get<Platform.Ui.TextWidget>()!.Text;

    /// <summary>
    /// Two places ahead still give the win panel and three give the failed one, so the rows cover
    /// both sides of that border. The news shows the gain over the old record: about 78.5 less
    /// 500.0 is −421.5 with the hundredths left open, written with a true minus sign and not a
    /// hyphen.
    /// </summary>
    [Theory]
    // places ahead, the level's record before the race, the panel, its record line, its news line
    [InlineData(0, null, "WinPanel", @"^01:18\.\d\d$", "^NEW RECORD$")]
    [InlineData(0, 500.0, "WinPanel", @"^01:18\.\d\d$", @"^NEW RECORD −421\.\d\d s$")]
    [InlineData(0, 60.0, "WinPanel", @"^01:00\.00$", "^$")]
    [InlineData(2, 78.0, "WinPanel", @"^01:18\.00$", "^$")]
    [InlineData(3, null, "FailedPanel", @"^01:18\.\d\d$", "^NEW RECORD$")]
    [InlineData(3, 500.0, "FailedPanel", @"^01:18\.\d\d$", @"^NEW RECORD −421\.\d\d s$")]
    [InlineData(5, 60.0, "FailedPanel", @"^01:00\.00$", "^$")]
    public void The_result_panel_shows_the_time_the_record_and_whether_it_fell(int ahead, double? before, string panel, string record, string news)
    {
        using var rig = Released();
        var book = RecordBook.Of(rig.Game.Engine);
        // The earlier record carries car 5, paint 1 and the first of January, values the checks at
        // the end use to tell the old holder from this race.
        if (before is { } b) book.Enter(new FinishedRace(0, 0, b, null, 5, 1, new DateOnly(2026, 1, 1)));
        // Stands in for that many rivals already home, since the parked rivals never finish by
        // themselves.
        rig.Race.PositionNumber = ahead;
        FinishAfter78(rig);

        Assert.True(rig.Node(panel).ActiveSelf);
        bool won = panel == "WinPanel";
        // the time to the hundredth, as the record beside it: the same text when it is the record
        string time = won ? rig.Race.BestMinute!.Text + ":" + rig.Race.BestSecond!.Text + rig.Race.BestHundredths!.Text : Text(rig, "FailedTimeText");
        // The win panel spreads its time over three texts. Only the colon is added when they are
        // joined, so the decimal point has to come from the widgets.
        Assert.Matches(@"^01:18\.\d\d$", time);
        Assert.Matches(record, Text(rig, won ? "RecordText" : "FailedRecordText"));
        // With no earlier record this race's time is the record, so both texts must match to the
        // last digit; rounding one and cutting the other would show here.
        if (before is null) Assert.Equal(time, Text(rig, won ? "RecordText" : "FailedRecordText"));
        Assert.Matches(news, Text(rig, won ? "NewRecordText" : "FailedNewRecordText"));

        // A row expects a fallen record exactly when its news pattern is not the empty one.
        bool fell = news != "^$";
        Assert.Equal(fell, rig.Race.Records!.Fell);
        var level = book.LevelBest(0)!.Value;
        if (fell) Assert.InRange(level, 78.5, 79.0);
        else Assert.Equal(before!.Value, level);
        // the circuit's record carries this race's car when it fell to it
        var circuit = book.CircuitBest(0)!;
        Assert.Equal((int?)(fell ? rig.Race.PlayerIndex : 5), circuit.Car);
        Assert.Equal((int?)(fell ? rig.Race.Paint : 1), circuit.Paint);
        Assert.Equal((DateOnly?)(fell ? DateOnly.FromDateTime(DateTime.Now) : new DateOnly(2026, 1, 1)), circuit.Date);
    }

    /// <summary>
    /// The finish near 78.5 s is slower than the circuit's 74.59 s, shown as 01:14.59, but it is
    /// the first time for level 0. So LevelFell is true and Fell is false, for a player in eighth
    /// place as for a winner.
    /// </summary>
    [Theory]
    // places ahead; the panel, its record line, its news line, the log's line
    [InlineData(7, "FailedPanel", "^01:14\\.59$", "^LEVEL BEST$", @"^Level 1 best on Azure Coast: 01:18\.\d\d$")]
    [InlineData(0, "WinPanel", "^01:14\\.59$", "^LEVEL BEST$", @"^Level 1 best on Azure Coast: 01:18\.\d\d$")]
    public void A_first_time_on_a_level_slower_than_the_circuits_record_is_the_levels_best_not_a_new_record(
        int ahead, string panel, string record, string news, string logged)
    {
        using var rig = Released();
        var book = RecordBook.Of(rig.Game.Engine);
        // the circuit's record, set on level 6, which is raced on the same circuit
        book.Enter(new FinishedRace(5, 0, 74.59, null, 5, 1, new DateOnly(2026, 1, 1)));
        rig.Race.PositionNumber = ahead;
        // Remembers the length of the log, so the single best line is looked for only among lines
        // written from the finish on.
        int mark = rig.Game.Log.Lines.Count;
        FinishAfter78(rig);

        bool won = panel == "WinPanel";
        Assert.True(rig.Node(panel).ActiveSelf);
        Assert.Matches(record, Text(rig, won ? "RecordText" : "FailedRecordText"));
        Assert.Matches(news, Text(rig, won ? "NewRecordText" : "FailedNewRecordText"));
        Assert.False(rig.Race.Records!.Fell);
        Assert.True(rig.Race.Records.LevelFell);
        Assert.Single(rig.Game.Log.Lines.Skip(mark), l => System.Text.RegularExpressions.Regex.IsMatch(l, logged));
        Assert.DoesNotContain(rig.Game.Log.Lines, l => l.StartsWith("New record", StringComparison.Ordinal));
        Assert.Equal(74.59, book.CircuitBest(0)!.Time);
        Assert.InRange(book.LevelBest(0)!.Value, 78.5, 79.0);
    }

    [Fact]
    public void On_a_full_disk_at_the_finish_the_record_and_the_ghost_say_they_could_not_be_saved()
    {
        // Declared before the rig and so disposed after it: the disk is still there while the game
        // shuts down.
        using var disk = Platform.Tests.Storage.FullDisk.Make();
        Assert.True(disk is not null, "a tmpfs could not be mounted (the tests run as root)");
        // the records and ghosts of a data folder on that disk
        using var rig = Released(before: game =>
        {
            // The book gets the game's own warning sink, so a complaint from the book itself would
            // also count among the two warnings expected below.
            game.Engine.Services.Set(RecordBook.Load(Path.Combine(disk.Path, RecordBook.FileName), game.Log.Warning));
            game.Engine.Services.Set(new Game.Ghost.GhostLibrary(disk.Path, game.Log.Warning));
        });
        // Filled only now, after the book and the ghost library were set up, so what fails is the
        // saving at the finish and not the loading.
        disk.Fill();
        FinishAfter78(rig);
        rig.Game.Frame();

        Assert.Equal("NEW RECORD", Text(rig, "NewRecordText"));
        var warnings = rig.Game.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();
        // Counts the warnings of the whole log, not only those after the finish: one for the
        // record, then one for the ghost, and no repeats.
        Assert.Equal(2, warnings.Length);
        Assert.Matches(@"^New record on Azure Coast: 01:18\.\d\d; it could not be saved \(the disk is full\)\.$", warnings[0]);
        Assert.Matches(@"^The run of 78\.\d\d s is the ghost of GamePlay until the game closes; it could not be saved \(the disk is full\)\.$", warnings[1]);
        Assert.DoesNotContain(rig.Game.Log.Lines, l => l.EndsWith(" now.", StringComparison.Ordinal));
        // neither was written, and nothing half-written stays
        Assert.False(File.Exists(Path.Combine(disk.Path, RecordBook.FileName)));
        Assert.Equal(new[] { Path.Combine(disk.Path, ".filler") }, Directory.GetFiles(disk.Path, "*", SearchOption.AllDirectories));
        // for the rest of the run both are there
        Assert.InRange(RecordBook.Of(rig.Game.Engine).CircuitBest(0)!.Time, 78.5, 79.0);
        // The ghost is loaded by its scene name although nothing of it reached the disk, so the
        // library has to answer from memory.
        Assert.NotNull(Game.Ghost.GhostLibrary.Of(rig.Game.Engine).Load("GamePlay"));
    }

    [Fact]
    public void A_finish_put_there_rather_than_driven_keeps_its_time_but_no_splits()
    {
        using var rig = Released();
        FinishAfter78(rig);
        var book = RecordBook.Of(rig.Game.Engine);
        // FinishLap moves the car over the line without driving the quarters, so there are no
        // splits to keep; the total time still counts for the level.
        Assert.Null(rig.Race.Splits);
        Assert.NotNull(book.LevelBest(0));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Null(book.SplitBest(0, i)));
    }

    [Fact]
    public void A_race_on_another_circuit_than_its_levels_counts_for_the_circuit_only()
    {
        // level 0 is raced on the first circuit; the scene started by name is the third
        using var rig = Released("GamePlay2", p => p.SetInt("SelectedLevel", 0));
        // The selected level belongs to circuit 0 and the scene to circuit 2. Only circuit 2 may
        // gain a time, and the panel still calls it a new record.
        FinishAfter78(rig);
        var book = RecordBook.Of(rig.Game.Engine);
        Assert.Null(book.LevelBest(0));
        Assert.InRange(book.CircuitBest(2)!.Time, 78.5, 79.0);
        Assert.Null(book.CircuitBest(0));
        Assert.Equal("NEW RECORD", Text(rig, "NewRecordText"));
    }

    [Fact]
    public void The_book_is_kept_beside_the_save_and_a_damaged_one_there_is_moved_aside_with_one_line()
    {
        var folder = Directory.CreateTempSubdirectory("apex-records-save-");
        try
        {
            string file = Path.Combine(folder.FullName, "records.json");
            File.WriteAllText(file, "{ \"version\": 1, \"levels\": ");
            using var log = GameLog.Recording();
            using var game = new TestGame(Platform.Storage.PrefsStore.Open(folder.FullName, log.Warning, GameApp.SaveHeader));
            // Counted before the book is first asked for: the damage line must come after this
            // point, so the file is read by the first RecordBook.Of and not at start-up.
            int before = game.Log.Lines.Count;

            var book = RecordBook.Of(game.Engine);
            // The second call must give the same book; the single line checked below also shows
            // that the file was not read and reported twice.
            Assert.Same(book, RecordBook.Of(game.Engine));
            Assert.Equal(file, book.FilePath);
            var line = Assert.Single(game.Log.Lines.Skip(before));
            Assert.StartsWith("The records file " + file + " was damaged", line);
            Assert.Single(Directory.GetFiles(folder.FullName, "records.json.damaged-*"));

            book.Enter(new FinishedRace(0, 0, 80.25, null, 2, 8, Christmas));
            // Reads the file afresh, which proves the record was written to the new file and not
            // only kept in memory.
            Assert.Equal(80.25, RecordBook.Load(file, _ => { }).LevelBest(0));
        }
        finally
        {
            // The game and the log are disposed on leaving the try block, before this runs, so the
            // folder goes last.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_race_left_from_the_pause_menu_records_nothing()
    {
        using var rig = Released();
        rig.Race.PointerUp();
        rig.Game.Run(5f);
        rig.Race.GameController(0);
        rig.Game.Run(1.2f);
        rig.Race.GameController(3);
        Assert.True(rig.Game.RunUntil(() => rig.Game.Engine.Scenes.ActiveSceneName == "MainMenu", 30f), "the menu never came");
        var book = RecordBook.Of(rig.Game.Engine);
        Assert.Null(book.LevelBest(0));
        // The player had driven for 5 s, but a race without a finish must leave all five circuits
        // empty.
        Assert.All(Enumerable.Range(0, 5), c => Assert.Null(book.CircuitBest(c)));
    }

    [Fact]
    public void A_race_driven_to_the_line_on_the_autopilot_keeps_its_splits_at_the_quarter_points()
    {
        using var rig = new RaceRig("GamePlay");
        rig.Game.Audio.Record = false;
        rig.Game.Engine.AddRoot(new SceneNode("Autopilot")).Add(new DemoAutopilot());
        rig.ToRelease();
        var hud = rig.Game.Engine.FindComponent<RaceHud>()!;
        float length = hud.track!.Length;

        // where the HUD's own count of the lap first reached each quarter, and the clock then
        var reached = new double[3];
        // Holds the clock one frame before each quarter was reached; with the time in reached it
        // brackets the true crossing.
        var before = new double[3];
        double lastTime = rig.Race.RaceTime;
        bool done = false;
        for (int frame = 0; frame < 200 * 50 && !done; frame++)
        {
            rig.Game.Frame();
            float run = hud.Order!.Run(0);
            // The zero check keeps the first frame past each mark. On a 4000 m lap the marks are
            // 1000, 2000 and 3000 m; the fourth split is the finish itself.
            for (int q = 0; q < 3; q++)
                if (reached[q] == 0 && run >= length * (q + 1) / 4f)
                {
                    reached[q] = rig.Race.RaceTime;
                    before[q] = lastTime;
                }
            // Updated only after the quarters are checked, so lastTime is still the previous
            // frame's clock when a mark is crossed.
            lastTime = rig.Race.RaceTime;
            done = rig.Race.WinPanel!.ActiveSelf || rig.Race.FailedPanel!.ActiveSelf;
        }
        Assert.True(done, "no result after 200 s");

        var splits = rig.Race.Splits;
        Assert.NotNull(splits);
        Assert.Equal(4, splits!.Length);
        for (int q = 0; q < 3; q++)
        {
            Assert.True(reached[q] > 0, "the HUD never saw quarter " + (q + 1));
            // A split may fall anywhere between the two frames around the crossing, with 0.05 s to
            // spare on each side.
            Assert.InRange(splits[q], before[q] - 0.05, reached[q] + 0.05);
        }
        Assert.Equal(rig.Race.RaceTime, splits[3], 3);
        Assert.True(splits[0] < splits[1] && splits[1] < splits[2] && splits[2] < splits[3]);
        // a fair share of the lap each: no quarter is driven in under a tenth of the time
        for (int q = 0; q < 4; q++) Assert.True(splits[q] - (q == 0 ? 0 : splits[q - 1]) > splits[3] / 10, "quarter " + (q + 1) + " is too short");

        var book = RecordBook.Of(rig.Game.Engine);
        // The book keeps thousandths, so the race's own times are rounded to three places before
        // they are compared.
        for (int q = 0; q < 4; q++) Assert.Equal(Math.Round(splits[q], 3), book.SplitBest(0, q)!.Value, 6);
        Assert.Equal(Math.Round(rig.Race.RaceTime, 3), book.LevelBest(0)!.Value, 6);
        Assert.Equal((int?)rig.Race.PlayerIndex, book.CircuitBest(0)!.Car);
    }
}
