using System.Diagnostics;
using System.Globalization;
using Game;
using Game.Race;
using Game.Scenes;
using Platform;
using Platform.Backends.Raylib;
using Platform.Storage;
using Platform.Ui;

namespace RaceBench;

/// <summary>
/// The frames a player sees while the game loads, in a real window: from the main menu into a
/// race (the menu's PLAY, the garage's PLAY and the first level card, as a player presses them),
/// a restart of that race, and the next level, a few rounds of each. For each load it prints the
/// longest frame, the frames over 33 ms, how many frames the load took and how long, from the
/// press until the race has run a second; at the end the peak resident memory. The restart and
/// the next level are asked of the race controller as its pause and result panels' buttons ask
/// (the bench does not win the race first). No frame cap and no vertical sync, so a frame is as
/// long as its work. Needs a display (xvfb-run -a -s "-screen 0 1280x720x24" ...).
/// </summary>
internal static class Loads
{
    private const double Hitch = 33.0;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(int rounds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "apex-rivals-loads-" + Environment.ProcessId.ToString(Inv));
        Directory.CreateDirectory(dir);
        try { return Measure(Math.Max(1, rounds), dir); }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Measure(int rounds, string dir)
    {
        using var log = new GameLog(toConsole: false);
        log.AttachFile(Path.Combine(dir, "apex-rivals.log"));
        var backend = RaylibBackend.TryOpen(new RaylibOptions { Mute = true, TargetFps = 0, Vsync = false }, log, out var error);
        if (backend is null)
        {
            Console.WriteLine("loads: " + error);
            return 1;
        }
        // as the game starts: its clips and pictures made on workers, its loads spread over frames,
        // one circuit kept at a time
        Game.Content.Art.UiSprites.Warm();
        var prefs = PrefsStore.Open(dir, log.Warning, GameApp.SaveHeader);
        var settings = new Game.Settings.GameSettings();
        var options = new GameOptions();
        using var engine = GameApp.CreateEngine(backend, prefs, log, settings: settings,
            content: new Game.Content.GameContent(keepOneCircuit: options.KeepOneCircuit, compileAhead: options.CompileAhead));
        engine.Scenes.Spread = true;
        engine.Scenes.SpreadWhen = name => LevelScenes.CircuitOf(name) >= 0;
        GameApp.SettleAfterFirstFrame(engine, music: backend.Audio.HasDevice);
        var window = backend.Window;
        double last = window.Time;
        var frames = new List<double>();
        bool recording = false;

        void Step()
        {
            double now = window.Time;
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame((float)(now - last));
            if (recording) frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            last = now;
        }

        bool RunUntil(Func<bool> done, double seconds)
        {
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed.TotalSeconds < seconds)
            {
                if (done()) return true;
                Step();
            }
            return done();
        }

        void Press(string path)
        {
            var parts = path.Split('/');
            var node = engine.FindNode(parts[0]) ?? throw new InvalidOperationException("no node " + parts[0]);
            foreach (var part in parts.Skip(1))
                node = node.Children.Select(c => c.FindDeep(part)).FirstOrDefault(n => n is not null) ?? throw new InvalidOperationException("no node " + part);
            var button = node.Get<Button>() ?? throw new InvalidOperationException(path + " is no button");
            button.Click();
            Step();
        }

        void Settle(double seconds)
        {
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed.TotalSeconds < seconds) Step();
        }

        var table = new List<(string What, double Longest, int Over, int Frames, double Ms)>();

        // From a press to a second of the new scene running.
        void Load(string what, Action press, bool toMenu = false)
        {
            var before = engine.FindComponent<GamePlay_Controller>();
            bool Arrived() => !engine.Scenes.IsLoading && (toMenu
                ? engine.Scenes.ActiveSceneName == MainMenuScene.Name
                : engine.FindComponent<GamePlay_Controller>() is { } r && r != before);
            frames.Clear();
            recording = true;
            var wall = Stopwatch.StartNew();
            press();
            if (!RunUntil(Arrived, 60))
                throw new InvalidOperationException(what + " did not load (in " + engine.Scenes.ActiveSceneName + ")");
            double shownAt = window.Time;
            RunUntil(() => window.Time - shownAt >= 1.0, 10);
            recording = false;
            table.Add((what, frames.Max(), frames.Count(f => f > Hitch), frames.Count, wall.Elapsed.TotalMilliseconds));
            Console.WriteLine("  " + what.PadRight(28) + "longest frame " + frames.Max().ToString("0.0", Inv).PadLeft(6) + " ms, " +
                              frames.Count(f => f > Hitch).ToString(Inv) + " over " + Hitch.ToString("0", Inv) + " ms (" +
                              string.Join(" ", frames.Where(f => f > Hitch).Select(f => f.ToString("0", Inv))) + "), " +
                              frames.Count.ToString(Inv) + " frames in " + wall.Elapsed.TotalMilliseconds.ToString("0", Inv) + " ms");
        }
        GameApp.Start(engine);
        if (!RunUntil(() => engine.Scenes.ActiveSceneName == MainMenuScene.Name && !engine.Scenes.IsLoading, 60))
        {
            Console.WriteLine("loads: the main menu never came");
            return 1;
        }
        Settle(1.0);
        Console.WriteLine("loads in a " + window.Width.ToString(Inv) + "x" + window.Height.ToString(Inv) + " window (" +
                          (backend.Renderer ?? "unknown renderer") + "), no frame cap; frames from the press until the race has run a second:");
        for (int round = 1; round <= rounds; round++)
        {
            Load("menu -> race, round " + round.ToString(Inv), () =>
            {
                Press("MainMenuPanel/PlayButton");
                Settle(0.5);
                Press("BottomBar/PlayButton");
                Settle(0.5);
                frames.Clear(); // the load itself starts at the level card
                Press("LevelButton0");
            });
            Settle(1.0);
            Load("restart, round " + round.ToString(Inv), () => engine.FindComponent<GamePlay_Controller>()!.GameController(2));
            // the race gets going first: the next level is the one after this race's
            RunUntil(() => engine.FindComponent<GamePlay_Controller>() is { ClockRunning: true }, 15);
            Settle(1.0);
            Load("next level, round " + round.ToString(Inv), () => engine.FindComponent<GamePlay_Controller>()!.GameController(4));
            Settle(1.0);
            Load("race -> menu, round " + round.ToString(Inv), () => engine.FindComponent<GamePlay_Controller>()!.GameController(3), toMenu: true);
        }
        foreach (var kind in new[] { "menu -> race", "restart", "next level", "race -> menu" })
        {
            var rows = table.Where(t => t.What.StartsWith(kind, StringComparison.Ordinal)).ToList();
            var longest = rows.Select(r => r.Longest).Order().ToList();
            Console.WriteLine(kind.PadRight(14) + " longest frame min/median/max " + longest[0].ToString("0.0", Inv) + " / " +
                              longest[longest.Count / 2].ToString("0.0", Inv) + " / " + longest[^1].ToString("0.0", Inv) + " ms; frames over " +
                              Hitch.ToString("0", Inv) + " ms: " + string.Join(", ", rows.Select(r => r.Over.ToString(Inv))));
        }
        Console.WriteLine("peak memory " + PeakMegabytes() + " MB (resident)");
        return 0;
    }

    /// <summary>The process's peak resident memory (VmHWM), in MB.</summary>
    internal static string PeakMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return (double.Parse(line[6..].Trim().Split(' ')[0], Inv) / 1024).ToString("0.0", Inv);
        return "?";
    }
}

