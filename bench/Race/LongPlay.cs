using System.Diagnostics;
using System.Globalization;
using Game;
using Game.Content.Cars;
using Game.Content.Tracks;
using Game.Garage;
using Game.Race;
using Game.Scenes;
using Platform;
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Storage;
using Platform.Ui;

namespace RaceBench;

/// <summary>
/// A long evening of play on the headless backend: the splash screen on a fresh save in a
/// temporary folder, the menu buttons to level 0, then race after race with the player's car on
/// the autopilot (the game's own --autopilot), leaving each result through the panel's buttons:
/// NEXT after a win when there is one, RETRY after a loss, and MENU every twentieth race, after
/// five losses in a row and after winning the last level. From the menu it goes through the
/// garage, spending the winnings as a player would, and on by a level card. Memory is measured
/// on the twentieth races' visits to the main menu, so every figure is taken in the same scene.
/// Any warning or error in the game's log, or an exception out of a frame, stops the run with a
/// non-zero exit; so does a save folder that does not read back what the game holds at the end.
/// </summary>
internal static class LongPlay
{
    private const float Dt = 0.02f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(int races, bool each = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), "apex-rivals-long-" + Environment.ProcessId.ToString(Inv));
        Directory.CreateDirectory(dir);
        try { return Play(races, each, dir); }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Play(int races, bool each, string dir)
    {
        // The log file takes every line; the terminal side, which gets the warnings, is watched.
        var problems = new ProblemWatch();
        using var log = new GameLog(toConsole: true, console: problems);
        log.AttachFile(Path.Combine(dir, "apex-rivals.log"));
        var prefs = PrefsStore.Open(dir, log.Warning, GameApp.SaveHeader);
        var backend = new HeadlessBackend();
        backend.Audio.Record = false;
        backend.Graphics.RecordTexts = false;
        using var engine = GameApp.CreateEngine(backend, prefs, log);
        // as the game's --autopilot option does
        engine.Scenes.SceneShown += scene =>
        {
            if (scene.Name.StartsWith("GamePlay", StringComparison.Ordinal))
                engine.AddRoot(new SceneNode("Autopilot")).Add(new DemoAutopilot());
        };
        var play = new Player(engine, problems);
        var wall = Stopwatch.StartNew();
        var table = new List<(int Races, long Heap)>();
        int wins = 0, visits = 0, nexts = 0, retries = 0;
        var picks = new Random(20);
        var circuits = new SortedDictionary<string, int>(StringComparer.Ordinal);

        void Row(int done, string where)
        {
            long heap = FullCollectHeap();
            var (rss, peak) = Resident();
            table.Add((done, heap));
            Console.WriteLine(done.ToString(Inv).PadLeft(5) + wins.ToString(Inv).PadLeft(6) + where.PadLeft(7) +
                              Mb(heap).PadLeft(10) + Mb(rss).PadLeft(10) + Mb(peak).PadLeft(10) +
                              wall.Elapsed.TotalSeconds.ToString("0.0", Inv).PadLeft(9));
        }

        try
        {
            GameApp.Start(engine);
            play.WaitForScene(MainMenuScene.Name, "the main menu after the splash screen");
            Console.WriteLine("long play: " + races.ToString(Inv) + " races from the splash screen on a fresh save, player's car on the autopilot, " +
                              (Dt * 1000).ToString("0", Inv) + " ms frames; memory measured on the main menu");
            Console.WriteLine("races  wins  level   heap MB    RSS MB   peak MB   wall s");
            Row(0, "-");
            play.ToLevel(_ => 0);

            int lostInARow = 0;
            for (int done = 1; done <= races; done++)
            {
                var race = play.RaceToResult(done);
                int level = race.CurrentLevel - 1; // the race advances its level at the release
                circuits[engine.Scenes.ActiveSceneName] = circuits.GetValueOrDefault(engine.Scenes.ActiveSceneName) + 1;
                bool won = race.WinPanel!.ActiveSelf;
                if (won) { wins++; lostInARow = 0; }
                else lostInARow++;
                if (each)
                {
                    long heap = FullCollectHeap();
                    Console.WriteLine("  race " + done.ToString(Inv) + ": level " + level.ToString(Inv) + " on " + engine.Scenes.ActiveSceneName +
                                      (won ? ", won" : ", lost") + " in car " + race.PlayerIndex.ToString(Inv) + "; heap " + Mb(heap) +
                                      " MB, of it large objects " + Mb(LargeObjects()) + " MB");
                }
                if (done == races) break;
                bool checkpoint = done % 20 == 0;
                // a player who keeps losing goes to spend the winnings, and after the last level
                // there is no NEXT to press
                if (checkpoint || lostInARow >= 5 || (won && !race.NextButton!.ActiveSelf))
                {
                    play.Press((won ? "WinPanel" : "FailedPanel") + "/MenuButton");
                    play.WaitForScene(MainMenuScene.Name, "the main menu from the result of race " + done.ToString(Inv));
                    if (checkpoint) Row(done, level.ToString(Inv));
                    // back to the furthest level open, or now and then an earlier one
                    bool furthest = visits++ % 2 == 0;
                    play.ToLevel(open => furthest ? open[^1] : open[picks.Next(open.Count)], shop: true);
                    lostInARow = 0;
                }
                else
                {
                    play.Press(won ? "WinPanel/NextButton" : "FailedPanel/RestartButton");
                    if (won) nexts++;
                    else retries++;
                    play.WaitForNewRace(race, "the race after race " + done.ToString(Inv));
                }
            }
            // the last race's result, then the menu once more for the last figure
            var last = engine.FindComponent<GamePlay_Controller>()!;
            play.Press((last.WinPanel!.ActiveSelf ? "WinPanel" : "FailedPanel") + "/MenuButton");
            play.WaitForScene(MainMenuScene.Name, "the main menu after the last race");
            visits++;
            Row(races, (last.CurrentLevel - 1).ToString(Inv));
        }
        catch (LongPlayFailure f)
        {
            Console.WriteLine("long play FAILED: " + f.Message);
            return 1;
        }
        catch (Exception e)
        {
            Console.WriteLine("long play FAILED with an exception: " + e);
            return 1;
        }

        // what the evening left in the save folder reads back as the game holds it
        if (SaveMismatch(prefs, dir) is { } mismatch)
        {
            Console.WriteLine("long play FAILED: " + mismatch);
            return 1;
        }
        Console.WriteLine("pressed NEXT " + nexts.ToString(Inv) + " times, RETRY " + retries.ToString(Inv) + ", MENU " + visits.ToString(Inv) +
                          " (then the garage: " + play.CarsBought.ToString(Inv) + " cars and " + play.UpgradesBought.ToString(Inv) + " speed upgrades bought)");
        Console.WriteLine("circuits raced: " + string.Join(", ", circuits.Select(c => c.Key + " " + c.Value.ToString(Inv))) +
                          "; levels open at the end: " + prefs.GetInt("UnlockLevels").ToString(Inv) +
                          ", cash " + prefs.GetInt("TotalCash").ToString(Inv) + ", coins " + prefs.GetInt("TotalCoins").ToString(Inv) +
                          "; the save folder reads back the same");
        var from = table.FirstOrDefault(r => r.Races == 20);
        var to = table[^1];
        if (from.Races == 20 && to.Races > 20)
        {
            long growth = to.Heap - from.Heap;
            Console.WriteLine("managed heap growth from race 20 to race " + to.Races.ToString(Inv) + ": " +
                              (growth / 1024.0).ToString("+0;-0", Inv) + " KB (" +
                              (growth / 1024.0 / ((to.Races - 20) / 20.0)).ToString("+0.0;-0.0", Inv) + " KB per 20 races)");
        }
        return 0;
    }

    /// <summary>The save opened afresh from its folder against the one the game played with: what differs, or null.</summary>
    private static string? SaveMismatch(PrefsStore played, string dir)
    {
        if (!played.IsPersistent) return "the save stopped being written to " + dir;
        var said = new List<string>();
        var again = PrefsStore.Open(dir, said.Add, GameApp.SaveHeader);
        if (said.Count > 0) return "opening the save again said: " + said[0];
        var ints = new List<string> { "TotalCash", "TotalCoins", "UnlockLevels", "SelectedLevel", "SelectedPlayer", "SelectedPaint" };
        var floats = new List<string>();
        for (int car = 0; car < 10; car++)
        {
            ints.Add("PurchaseCar" + car.ToString(Inv));
            ints.Add(Game.State.StoreKeys.CarSpeedUps(car));
            floats.Add(Game.State.StoreKeys.CarSpeed(car));
        }
        for (int slot = 0; slot < 7; slot++) floats.Add(Game.State.StoreKeys.AiSpeed(slot));
        foreach (var key in ints)
            if (again.GetInt(key) != played.GetInt(key))
                return "the save on disk has " + key + " = " + again.GetInt(key).ToString(Inv) + ", the game " + played.GetInt(key).ToString(Inv);
        foreach (var key in floats)
            if (BitConverter.SingleToInt32Bits(again.GetFloat(key)) != BitConverter.SingleToInt32Bits(played.GetFloat(key)))
                return "the save on disk has " + key + " = " + again.GetFloat(key).ToString(Inv) + ", the game " + played.GetFloat(key).ToString(Inv);
        return null;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", Inv);

    private static long FullCollectHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>Resident memory now and at its peak (VmRSS, VmHWM), bytes; -1 where the system does not say.</summary>
    /// <summary>Live bytes in the large-object heap after the last full collection.</summary>
    private static long LargeObjects()
    {
        var loh = GC.GetGCMemoryInfo(GCKind.FullBlocking).GenerationInfo[3];
        return loh.SizeAfterBytes - loh.FragmentationAfterBytes;
    }

    private static (long Rss, long Peak) Resident()
    {
        long rss = -1, peak = -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) * 1024;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line) * 1024;
            }
        }
        catch (IOException) { }
        return (rss, peak);

        static long Kb(string line) => long.Parse(line[6..].Trim().Split(' ')[0], Inv);
    }

    /// <summary>Hands on the game: presses buttons a player can see and reach, and waits as a player waits.</summary>
    private sealed class Player(Engine engine, ProblemWatch problems)
    {
        /// <summary>One frame, then a stop if the game said anything was wrong.</summary>
        private void Frame()
        {
            engine.Frame(Dt);
            if (problems.First is { } line) throw new LongPlayFailure("the game logged: " + line);
        }

        /// <summary>
        /// Frames until the condition holds, for up to this much game time; while a scene builds on
        /// a worker the frames wait for it a little, as a real frame takes its time.
        /// </summary>
        private bool RunUntil(Func<bool> done, float limit)
        {
            var wall = Stopwatch.StartNew();
            for (float t = 0; t < limit || (engine.Scenes.IsLoading && wall.Elapsed.TotalSeconds < 60); t += Dt)
            {
                if (done()) return true;
                if (engine.Scenes.IsLoading) Thread.Sleep(1);
                Frame();
            }
            return done();
        }

        private void Run(float seconds)
        {
            for (float t = 0; t < seconds; t += Dt) Frame();
        }

        public void WaitForScene(string name, string what)
        {
            if (!RunUntil(() => engine.Scenes.ActiveSceneName == name && !engine.Scenes.IsLoading, 30f))
                throw new LongPlayFailure(what + " never came (in " + engine.Scenes.ActiveSceneName + ")");
            Run(0.5f); // a look at it before the first press
        }

        public void WaitForNewRace(GamePlay_Controller old, string what)
        {
            if (!RunUntil(() => !engine.Scenes.IsLoading && engine.FindComponent<GamePlay_Controller>() is { } r && r != old, 30f))
                throw new LongPlayFailure(what + " never loaded (in " + engine.Scenes.ActiveSceneName + ")");
        }

        /// <summary>
        /// The main menu's PLAY; in the garage what the cash buys (with <paramref name="shop"/>);
        /// the garage's PLAY, then a level card chosen from the open ones, and the wait for its race.
        /// </summary>
        public void ToLevel(Func<List<int>, int> choose, bool shop = false)
        {
            Press("MainMenuPanel/PlayButton");
            Run(0.5f);
            if (shop) Shop();
            Press("BottomBar/PlayButton");
            Run(0.5f);
            int level = choose(OpenLevels());
            Press("LevelButton" + level.ToString(Inv));
            var scene = LevelScenes.SceneFor(level)!;
            if (!RunUntil(() => engine.Scenes.ActiveSceneName == scene && !engine.Scenes.IsLoading, 30f))
                throw new LongPlayFailure("the race of level " + level.ToString(Inv) + " never loaded (in " + engine.Scenes.ActiveSceneName + ")");
        }

        /// <summary>Cars bought and speed upgrades bought in the garage, over the evening.</summary>
        public int CarsBought, UpgradesBought;

        /// <summary>
        /// What a player does with the winnings: the next car along once the cash covers it, then
        /// speed upgrades for the car on show while they are for sale and paid for.
        /// </summary>
        private void Shop()
        {
            var garage = engine.FindComponent<Player_Selection>() ?? throw new LongPlayFailure("the garage has no car carousel");
            int car = garage.Counter;
            int cash = engine.Prefs.GetInt("TotalCash");
            if (CarCatalogue.Exists(car + 1) && !garage.CarOwned(car + 1) && cash >= CarCatalogue.Get(car + 1).Price)
            {
                Press("NextButton");
                Press("LockButton" + (car + 1).ToString(Inv));
                Press("PurchaseSuccessfully/CloseButton");
                if (!garage.CarOwned(car + 1) || garage.Counter != car + 1)
                    throw new LongPlayFailure("car " + (car + 1).ToString(Inv) + " was paid for but is not the one on show");
                car++;
                CarsBought++;
            }
            Press("BottomBar/SpeedTab");
            var upgrade = ButtonOf("SpeedsPanel/UpgradeButton");
            while (upgrade.Interactable && engine.Prefs.GetInt("TotalCash") >= CarCatalogue.Get(car).UpgradePrice)
            {
                int before = engine.Prefs.GetInt("TotalCash");
                Press("SpeedsPanel/UpgradeButton");
                if (engine.Prefs.GetInt("TotalCash") != before - CarCatalogue.Get(car).UpgradePrice)
                    throw new LongPlayFailure("a speed upgrade of car " + car.ToString(Inv) + " was not paid for");
                UpgradesBought++;
            }
        }

        /// <summary>The level cards shown without their lock on the level selection panel.</summary>
        private List<int> OpenLevels()
        {
            var open = new List<int>();
            for (int n = 0; n < LevelTable.Count; n++)
                if (engine.FindNode("LevelLock" + n.ToString(Inv)) is { } lockNode && !lockNode.ActiveSelf) open.Add(n);
            if (open.Count == 0) throw new LongPlayFailure("no level card is open");
            return open;
        }

        /// <summary>Lets the race run to its result panel, then gives the stars and the payout a moment.</summary>
        public GamePlay_Controller RaceToResult(int number)
        {
            var race = engine.FindComponent<GamePlay_Controller>() ?? throw new LongPlayFailure("race " + number.ToString(Inv) + " has no race controller");
            if (!RunUntil(() => race.HasResult, 300f))
                throw new LongPlayFailure("race " + number.ToString(Inv) + " reached no result in 300 s (level " +
                                          race.CurrentLevel.ToString(Inv) + ", " + engine.Scenes.ActiveSceneName + ")");
            Run(2f);
            return race;
        }

        /// <summary>A node by a path of names, each found somewhere below the one before ("WinPanel/NextButton").</summary>
        private SceneNode At(string path)
        {
            var parts = path.Split('/');
            var node = engine.FindNode(parts[0]) ?? throw new LongPlayFailure("no node " + parts[0]);
            foreach (var part in parts.Skip(1))
                node = node.Children.Select(c => c.FindDeep(part)).FirstOrDefault(n => n is not null)
                       ?? throw new LongPlayFailure("no node " + part + " below " + node.Name);
            return node;
        }

        private Button ButtonOf(string path) => At(path).Get<Button>() ?? throw new LongPlayFailure(path + " is no button");

        /// <summary>Clicks a button the way the pointer would reach it: shown and not covered; then one frame.</summary>
        public void Press(string path)
        {
            var b = ButtonOf(path);
            if (!b.IsActiveAndEnabled) throw new LongPlayFailure(path + " is not shown (in " + engine.Scenes.ActiveSceneName + ")");
            if (engine.Ui.ButtonAt(b.Node.Layout.Rect.Center) != b) throw new LongPlayFailure(path + " is covered by something else");
            b.Click();
            Frame();
        }
    }

    /// <summary>The terminal side of the log, which gets the warnings and errors only: the first is kept.</summary>
    private sealed class ProblemWatch : TextWriter
    {
        private readonly System.Text.StringBuilder _line = new();
        public string? First { get; private set; }
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n')
            {
                First ??= _line.ToString();
                _line.Clear();
            }
            else if (value != '\r') _line.Append(value);
        }
    }

    private sealed class LongPlayFailure(string message) : Exception(message);
}
