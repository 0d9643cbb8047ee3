using System.Diagnostics;
using System.Globalization;
using Game;
using Game.Menus;
using Game.Race;
using Platform;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Backends.Raylib;
using Platform.Rendering;
using Platform.Storage;
using Platform.Vehicles;
using RaceBench;

// Race figures: headless simulation speed, managed allocations per frame, and (under a
// display) the frame time of a running race against a bare loop that only clears the window.
// "parts" (not in "all") times the race with each kind of surface left out in turn, and without the interface.
// "keyboard" (not in "all") races every circuit with the tests' keyboard driver at the wheel, then
// with the autopilot, at level 0 in car 0; "keyboard10" the same at level 10 in car 4 against the
// rivals ten won levels leave; "keyboard-nobrake" with a keyboard driver who never brakes.
// "long" (not in "all") plays 200 races (or the number given) back to back from the splash screen,
// through the result panels' buttons, and prints the memory every 20 races ("each": after every race too).
// "presets" (not in "all") times, in one window, the bare clear loop and the running race at each
// quality preset (low, medium, high) in turns, and prints each one's frame times; "presets-msaa"
// the same with 4x multisampling asked for even on a rasteriser on the processor.
// "loads" (not in "all") times, in a window, the frames of loading a race from the menu, restarting
// it and going on to the next level (three rounds, or the number given), and prints the longest.
// "parts" also splits the main thread's frame: the game's own work, clearing, handing the world
// and the interface to the driver, and the end of the frame (the driver finishing, the picture shown).
// "versus" (not in "all") races our circuit and, when it is installed, supertuxkart at its lowest
// settings in the same display, in turns, and prints both one's frame times and the ratio.
// "ghost" (not in "all") prints the managed bytes a frame of a race allocates while the player's run
// is recorded, while the ghost of the run before drives beside it, and with no ghost at all, and the
// size of the ghost file for a minute of racing.
// "frame-lengths" (not in "all") races every circuit (or the scene given) at 30, 60 and 144 frames a second, on
// the autopilot and on keys held by the physics step, and says whether every car is in the same state, bit
// for bit, at every step.
// "rivals" (not in "all") races every circuit with the keyboard driver at each driving difficulty on
// levels 0, 5, 10, 15 and 19, in the car and against the rivals each level brings (or only the
// difficulty or level given: "rivals normal 5"), and prints what the field did (RivalsBench).
// "shots" (not in "all") saves pictures of every circuit, the same in every build, to compare builds by.
// Usage: race-bench [sim|alloc|frame|all|parts|keyboard|presets|presets-msaa|ghost|frame-lengths] [scene]
//        race-bench versus [seconds] [rounds] [alone]   (alone: our race without supertuxkart)
//        race-bench shots [folder]
//        race-bench rivals [easy|normal|hard] [level] [where]
//        race-bench long [races] [each]
//        race-bench loads [rounds]
string what = args.Length > 0 ? args[0] : "all";
string scene = args.Length > 1 && what is not ("versus" or "shots") ? args[1] : "GamePlay";
var inv = CultureInfo.InvariantCulture;

if (what is "sim" or "all") Simulation();
if (what is "alloc" or "all") RaceBench.HeadlessRace.Allocations(scene);
if (what is "frame" or "all") FrameTime();
if (what is "parts") Parts();
if (what is "ghost") RaceBench.HeadlessRace.Ghost(scene);
if (what is "frame-lengths")
    foreach (var name in args.Length > 1 ? [scene] : Game.Scenes.RaceScene.Names) RaceBench.HeadlessRace.FrameLengths(name);
if (what is "versus") Versus(args.Length > 1 ? int.Parse(args[1], inv) : 20, args.Length > 2 ? int.Parse(args[2], inv) : 3, alone: args.Contains("alone"));
if (what is "shots") Shots(args.Length > 1 ? args[1] : "shots");
if (what is "presets" or "presets-msaa") Presets(msaaInSoftware: what == "presets-msaa");
if (what is "keyboard") Keyboard();
if (what is "keyboard-nobrake") Keyboard(d => d.Brakes = false);
if (what is "keyboard10") Keyboard(save: Game.Tests.Race.KeyboardRace.LevelTen);
if (what is "long") return RaceBench.LongPlay.Run(args.Length > 1 ? int.Parse(args[1], inv) : 200, each: args.Contains("each"));
if (what is "rivals") return RaceBench.RivalsBench.Run(args[1..]);
if (what is "loads") return RaceBench.Loads.Run(args.Length > 1 ? int.Parse(args[1], inv) : 3);

return 0;

void Keyboard(Action<Game.Tests.Race.KeyboardDriver>? style = null, Action<Platform.Storage.PrefsStore>? save = null)
{
    var scenes = args.Length > 1 ? new[] { scene } : Game.Scenes.RaceScene.Names.ToArray();
    foreach (bool auto in new[] { false, true })
        foreach (var name in scenes)
        {
            var run = Game.Tests.Race.KeyboardRace.Run(name, autopilot: auto, style: style, save: save);
            if (auto && style is not null) continue;
            Console.WriteLine((auto ? "autopilot " : "keyboard ") + name + " place " + run.Place + " time " + run.Time.ToString("0.0", inv) +
                              (run.Finished ? "" : " unfinished") + (run.LongestStuck >= 4 ? " stuck" : "") +
                              " (longest without progress " + run.LongestStuck.ToString("0.0", inv) + " s)");
        }
}

(Engine engine, GamePlay_Controller race) StartRace(IBackend backend) => RaceBench.HeadlessRace.Start(backend, scene);

void Simulation()
{
    // The first race of a process runs partly in the JIT's first, unoptimised tier: it is
    // reported on its own, and the figures are of the races after it.
    double cold = RaceSpeed(0.02f, 1);
    Console.WriteLine("simulation, first race of the process: " + cold.ToString("0", inv) + " simulated seconds per wall-clock second");
    const int races = 3;
    foreach (float frame in new[] { 0.02f, 0.1f })
    {
        double speed = RaceSpeed(frame, races);
        int steps = (int)MathF.Round(frame / 0.02f);
        Console.WriteLine("simulation: " + speed.ToString("0", inv) + " simulated seconds per wall-clock second (" + races +
                          " whole races of 8 cars on " + scene + ", " + (frame * 1000).ToString("0", inv) + " ms frames of " +
                          steps + " physics step" + (steps == 1 ? "" : "s") + ")");
    }
    Console.WriteLine("simulation: peak memory " + RaceBench.Loads.PeakMegabytes() + " MB (resident)");
}

double RaceSpeed(float frame, int races)
{
    double simulated = 0, wall = 0;
    for (int r = 0; r < races; r++)
    {
        var backend = new HeadlessBackend();
        backend.Audio.Record = false;
        backend.Graphics.RecordTexts = false;
        var (engine, race) = StartRace(backend);
        engine.Watched = false; // nobody watches a simulation
        var sw = Stopwatch.StartNew();
        double t0 = engine.Clock.Time;
        // Countdown, race, and the result, or four minutes at most.
        while (engine.Clock.Time - t0 < 240 && !(race.WinPanel!.ActiveSelf || race.FailedPanel!.ActiveSelf))
            engine.Frame(frame);
        sw.Stop();
        simulated += engine.Clock.Time - t0;
        wall += sw.Elapsed.TotalSeconds;
        engine.Dispose();
    }
    return simulated / wall;
}

/// <summary>
/// A window with the race running in it, a second past the release, and a step that runs one
/// frame at the window's own pace; null (with the reason printed) when no window opens.
/// </summary>
(RaylibBackend Backend, Engine Engine, Action Step)? RunningRace(string what, bool msaa, bool msaaInSoftware = false, RaceBench.TimedBackend? timed = null)
{
    var log = new GameLog(toConsole: false);
    var backend = RaylibBackend.TryOpen(new RaylibOptions { Mute = true, TargetFps = 0, Vsync = false, Msaa = msaa, MsaaInSoftware = msaaInSoftware }, log, out var error);
    if (backend is null)
    {
        Console.WriteLine(what + ": " + error);
        return null;
    }
    timed?.Wrap(backend);
    var (engine, race) = StartRace(timed ?? (IBackend)backend);
    var window = backend.Window;
    double last = window.Time;
    void Step()
    {
        double now = window.Time;
        engine.Frame((float)(now - last));
        last = now;
    }
    while (!race.ClockRunning) Step();
    for (int i = 0; i < 60; i++) Step();
    return (backend, engine, Step);
}

void FrameTime()
{
    if (RunningRace("frame", msaa: Environment.GetEnvironmentVariable("BENCH_NO_MSAA") is null) is not { } run) return;
    var (backend, engine, Step) = run;
    var window = backend.Window;
    const int frames = 600;
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) Step();
    double raceMs = sw.Elapsed.TotalMilliseconds / frames;

    var g = backend.Graphics;
    for (int i = 0; i < 60; i++) { g.BeginFrame(Rgba.Black); g.EndFrame(); }
    sw.Restart();
    for (int i = 0; i < frames; i++) { g.BeginFrame(Rgba.Black); g.EndFrame(); }
    double bareMs = sw.Elapsed.TotalMilliseconds / frames;
    Console.WriteLine("frame: running race " + raceMs.ToString("0.00", inv) + " ms, bare clear loop " + bareMs.ToString("0.00", inv) +
                      " ms, ratio " + (raceMs / bareMs).ToString("0.00", inv) + " (" + window.Width + "x" + window.Height + ", " + scene + ")");
    engine.Dispose();
}

void Parts()
{
    var timed = new RaceBench.TimedBackend();
    if (RunningRace("parts", msaa: true, timed: timed) is not { } run) return;
    var (backend, engine, Step) = run;
    // Still frames are timed here: each is drawn.
    DrawEveryFrame(engine);

    // Surfaces by the last word of their material's name; the sky, the shadows and the skid marks
    // by their nodes' names; the cars' own materials go together.
    var renderers = engine.FindComponents<MeshRenderer>();
    string[] ownNodes = { "Sky", "Clouds", "Shadow", "SkidMarks" };
    string KindOf(MeshRenderer r) =>
        r.Material is null ? "none" : r.Node.Name.StartsWith("Mesh", StringComparison.Ordinal) ? r.Material.Name[(r.Material.Name.LastIndexOf('.') + 1)..] :
        ownNodes.Contains(r.Node.Name) ? r.Node.Name : r.Node.Parent is { } p && ownNodes.Contains(p.Name) ? p.Name : "Cars";
    var kinds = renderers.Select(KindOf).Distinct().Order().ToList();
    var canvas = engine.FindNode("Canvas");
    var cases = new List<(string Name, Action On, Action Off)>
    {
        ("everything", () => { }, () => { }),
        ("no world", () => engine.World.Enabled = false, () => engine.World.Enabled = true),
        ("no interface", () => canvas?.SetActive(false), () => canvas?.SetActive(true)),
    };
    // The camera's feel widens the view with speed: without it the view is the rest width.
    // (On still frames the feel does not move, so the view it had is put back after.)
    var feel = engine.FindComponent<CameraFeel>();
    if (feel?.view is { } feelView)
    {
        var kept = (feelView.FieldOfView, feelView.ViewOffset, feelView.ViewTurn);
        cases.Add(("no camera feel", () =>
        {
            kept = (feelView.FieldOfView, feelView.ViewOffset, feelView.ViewTurn);
            feel.Enabled = false;
        }, () =>
        {
            feel.Enabled = true;
            (feelView.FieldOfView, feelView.ViewOffset, feelView.ViewTurn) = kept;
        }));
    }
    foreach (var k in kinds)
    {
        var mine = renderers.Where(r => KindOf(r) == k).ToList();
        var was = mine.Select(r => r.Enabled).ToList();
        cases.Add(("no " + k, () => mine.ForEach(r => r.Enabled = false), () => { for (int i = 0; i < mine.Count; i++) mine[i].Enabled = was[i]; }));
    }
    // Each case draws the same still frames: the race is stopped at a few places round the lap and
    // the cases take turns there, so a machine shared with others slows them all alike.
    const int poses = 5, rounds = 9;
    var ms = new double[cases.Count];
    var caseTris = new double[cases.Count];
    var caseDraws = new double[cases.Count];
    long draws = 0, tris = 0, counted = 0;
    var sw = new Stopwatch();
    var blocks = cases.Select(_ => new List<double>()).ToList();
    for (int pose = 0; pose < poses; pose++)
    {
        for (int i = 0; i < 240; i++) engine.Frame(1f / 60f);
        foreach (var l in blocks) l.Clear();
        for (int round = 0; round < rounds; round++)
            for (int c = 0; c < cases.Count; c++)
            {
                cases[c].On();
                engine.Frame(0f);
                engine.Frame(0f);
                sw.Restart();
                for (int i = 0; i < 8; i++) engine.Frame(0f);
                blocks[c].Add(sw.Elapsed.TotalMilliseconds / 8);
                if (round == 0)
                {
                    if (c == 0) { draws += engine.World.MeshesDrawn; tris += engine.World.TrianglesDrawn; counted++; }
                    caseTris[c] += engine.World.TrianglesDrawn;
                    caseDraws[c] += engine.World.MeshesDrawn;
                }
                cases[c].Off();
            }
        for (int c = 0; c < cases.Count; c++) ms[c] += Median(blocks[c]) / poses;
    }
    static double Median(List<double> l) { var o = l.Order().ToList(); return o[o.Count / 2]; }
    Console.WriteLine("parts of a running race on " + scene + ": " + (draws / (double)counted).ToString("0", inv) + " meshes and " +
                      (tris / (double)counted).ToString("0", inv) + " triangles drawn a frame");
    double all = ms[0];
    for (int c = 0; c < cases.Count; c++)
    {
        double m = ms[c];
        Console.WriteLine("  " + cases[c].Name.PadRight(22) + m.ToString("0.00", inv).PadLeft(7) + " ms  (" + (all - m).ToString("+0.00;-0.00", inv) + " ms its share; " +
                          ((caseTris[0] - caseTris[c]) / poses).ToString("0", inv).PadLeft(6) + " triangles in " + ((caseDraws[0] - caseDraws[c]) / poses).ToString("0", inv) + " meshes)");
    }

    // Where the main thread's time goes in frames of the race as it runs on.
    var race = engine.FindComponent<GamePlay_Controller>();
    var split = new FrameSplit();
    for (int i = 0; i < 1200 && race is not { ClockRunning: false }; i++) split.Time(engine, timed.Timer, 1f / 60f);
    Console.WriteLine("the main thread in " + split.Frames + " frames of the running race (steps of 1/60 s):");
    split.Print("  ", inv);
    engine.Dispose();
}

// Older builds have no such switch: they draw every frame anyway.
static void DrawEveryFrame(Engine engine) => engine.World.GetType().GetProperty("KeepStillWorld")?.SetValue(engine.World, false);

// Our race from the grid in steps of 1/60 s, after a fresh load of the scene: the frames of the
// countdown, then those of the race for as long as asked (or to the finish).
(FrameSplit Countdown, FrameSplit Race) OurRace(Engine engine, RaceBench.TimedGraphics timer, int raceFrames, bool fresh)
{
    if (fresh) engine.Scenes.LoadNow(scene);
    var race = engine.FindComponent<GamePlay_Controller>()!;
    // The other game's window takes the focus in turn, which would pause ours.
    if (engine.FindComponent<RacePauseInput>() is { } pause) pause.Enabled = false;
    engine.Frame(1f / 60f);
    var line = race.AICarsList[0].Get<AiDriver>()!.line;
    race.PlayerCar!.Add(new AiDriver { line = line, autopilot = true });
    // the first frames of a scene send its meshes and pictures to the screen
    for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
    var countdown = new FrameSplit();
    var running = new FrameSplit();
    while (!race.ClockRunning && countdown.Frames < 3600) countdown.Time(engine, timer, 1f / 60f);
    if (!race.ClockRunning) Console.WriteLine("versus: our race never started (" + countdown.Frames + " frames on the grid)");
    while (running.Frames < raceFrames && race.ClockRunning) running.Time(engine, timer, 1f / 60f);
    return (countdown, running);
}

void Versus(int seconds, int rounds, bool alone)
{
    const string track = "lighthouse";
    const int karts = 8;
    var stk = alone ? null : RaceBench.SuperTuxKart.Find();
    var timed = new RaceBench.TimedBackend();
    var log = new GameLog(toConsole: false);
    var raw = RaylibBackend.TryOpen(new RaylibOptions { Mute = true, TargetFps = 0, Vsync = false, Msaa = Game.Settings.Video.Multisampled(Game.Settings.QualityPreset.High) }, log, out var error);
    if (raw is null)
    {
        Console.WriteLine("versus: " + error);
        return;
    }
    timed.Wrap(raw);
    var (engine, _) = StartRace(timed);
    string? swapLib = null;
    var tmp = Directory.CreateTempSubdirectory("race-bench-");
    if (stk is null && !alone) Console.WriteLine("versus: supertuxkart is not installed (apt install supertuxkart); our race only.");
    else
    {
        swapLib = RaceBench.SuperTuxKart.BuildSwapTimes(tmp.FullName);
        if (swapLib is null) Console.WriteLine("versus: no C compiler to time supertuxkart's frames one by one; its own frame count only.");
    }
    // A first race, not counted, for the JIT and the driver's shader variants.
    OurRace(engine, timed.Timer, 300, fresh: false);
    var ours = new List<FrameSplit>();
    var countdowns = new List<FrameSplit>();
    var theirs = new List<RaceBench.SuperTuxKart.Run>();
    // Turns: our race, then theirs, round after round, so that a machine shared with others slows both alike.
    for (int r = 0; r < rounds; r++)
    {
        var (c, o) = OurRace(engine, timed.Timer, seconds * 60, fresh: true);
        ours.Add(o);
        countdowns.Add(c);
        if (stk is not null) theirs.Add(RaceBench.SuperTuxKart.Race(stk, swapLib, seconds, track, karts));
    }
    engine.Dispose();
    try { tmp.Delete(recursive: true); } catch (IOException) { }

    Console.WriteLine("our race on " + scene + " at high quality (8 cars, " + seconds + " s of race in steps of 1/60 s) against supertuxkart at its lowest settings (" + track + ", " + karts +
                      " karts, --profile-time=" + seconds + "), 1280x720 windowed, " + (raw.Renderer ?? "unknown renderer") + ", " + rounds + " rounds in turns; frame times in ms:");
    Console.WriteLine("  round  " + "ours: mean".PadLeft(10) + "p50".PadLeft(7) + "p99".PadLeft(7) + "max".PadLeft(7) + "  countdown mean".PadLeft(16) + "p99".PadLeft(7) +
                      (stk is null ? "" : "  supertuxkart: mean".PadLeft(20) + "p50".PadLeft(7) + "p99".PadLeft(7) + "max".PadLeft(7) + "  (its own count)" + "  ratio of means".PadLeft(16)));
    string F(double v) => double.IsNaN(v) ? "-".PadLeft(7) : v.ToString("0.00", inv).PadLeft(7);
    var ratios = new List<double>();
    for (int r = 0; r <= rounds; r++)
    {
        bool all = r == rounds;
        var o = all ? FrameSplit.Merge(ours) : ours[r];
        var c = all ? FrameSplit.Merge(countdowns) : countdowns[r];
        var line = "  " + (all ? "all" : (r + 1).ToString(inv)).PadRight(5) + "   " + F(o.Mean).PadLeft(10) + F(o.P(0.5)) + F(o.P(0.99)) + F(o.Max) + F(c.Mean).PadLeft(16) + F(c.P(0.99));
        if (stk is not null)
        {
            var frames = all ? theirs.SelectMany(t => t.Frames).ToList() : theirs[r].Frames;
            int own = all ? theirs.Sum(t => t.OwnFrames) : theirs[r].OwnFrames;
            double ownTime = all ? theirs.Sum(t => t.OwnSeconds) : theirs[r].OwnSeconds;
            var sorted = frames.Order().ToList();
            double P(double p) => sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
            double mean = sorted.Count > 0 ? sorted.Average() : own > 0 ? ownTime * 1000 / own : double.NaN;
            double ratio = o.Mean / mean;
            if (!all) ratios.Add(ratio);
            line += F(mean).PadLeft(20) + F(P(0.5)) + F(P(0.99)) + F(sorted.Count > 0 ? sorted[^1] : double.NaN) +
                    ("  (" + (own > 0 ? (ownTime * 1000 / own).ToString("0.00", inv) : "-") + ")").PadRight(16) + F(ratio).PadLeft(16) +
                    (all || theirs[r].Problem is null ? "" : "  (" + theirs[r].Problem + ")");
        }
        Console.WriteLine(line);
    }
    if (ratios.Count > 0)
    {
        var o = ratios.Order().ToList();
        Console.WriteLine("  ratio of the means (ours / supertuxkart's) over the rounds: min " + o[0].ToString("0.00", inv) + ", median " + o[o.Count / 2].ToString("0.00", inv) + ", max " + o[^1].ToString("0.00", inv));
    }
    Console.WriteLine("  (supertuxkart's frames are the times between the pictures it showed, from the end of its loading on; its own count is the frames and time it reports itself)");
    Console.WriteLine("the main thread in our race, all rounds:");
    FrameSplit.Merge(ours).Print("  ", inv);
    Console.WriteLine("and in our countdown:");
    FrameSplit.Merge(countdowns).Print("  ", inv);
}


void Presets(bool msaaInSoftware)
{
    // The window is made as high quality makes it (multisampling where the driver offers it).
    if (RunningRace(msaaInSoftware ? "presets-msaa" : "presets", msaa: Game.Settings.Video.Multisampled(Game.Settings.QualityPreset.High), msaaInSoftware) is not { } run) return;
    var (backend, engine, Step) = run;
    var window = backend.Window;
    var g = backend.Graphics;
    void Bare()
    {
        g.BeginFrame(Rgba.Black);
        g.EndFrame();
    }
    var presets = new[] { Game.Settings.QualityPreset.Low, Game.Settings.QualityPreset.Medium, Game.Settings.QualityPreset.High };
    var cases = new List<(string Name, Action Frame, Action Set)> { ("bare clear loop", Bare, () => { }) };
    foreach (var q in presets)
        cases.Add((q.ToString().ToLowerInvariant(), Step, () => engine.World.Detail = Game.Settings.Video.DetailOf(q)));

    // Every preset once round first, so the lighter copies of the scenery are on the screen
    // before anything is timed; then the cases take turns, so a machine shared with others
    // slows them all alike, and the race moves on round the lap under each of them.
    foreach (var c in cases)
    {
        c.Set();
        for (int i = 0; i < 120; i++) c.Frame();
    }
    const int rounds = 12, perTurn = 50, settle = 3;
    var race = engine.FindComponent<GamePlay_Controller>();
    var times = cases.Select(_ => new List<double>(rounds * perTurn)).ToList();
    var meshes = new double[cases.Count];
    var triangles = new double[cases.Count];
    int turns = 0;
    // Turns stop when the race ends: the result panels are no race.
    for (int round = 0; round < rounds && race is not { ClockRunning: false }; round++, turns++)
        for (int c = 0; c < cases.Count; c++)
        {
            cases[c].Set();
            for (int i = 0; i < settle; i++) cases[c].Frame();
            for (int i = 0; i < perTurn; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                cases[c].Frame();
                times[c].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (c == 0) continue;
                meshes[c] += engine.World.MeshesDrawn;
                triangles[c] += engine.World.TrianglesDrawn;
            }
        }
    engine.World.Detail = WorldDetail.Full;
    Console.WriteLine("frame times at each quality on " + scene + ", " + window.Width + "x" + window.Height + ", " + (backend.Renderer ?? "unknown renderer") +
                      (window.Multisampled ? ", 4x multisampling" : ", no multisampling") + ", no vsync or frame cap; " +
                      turns * perTurn + " frames each in " + turns + " turns:");
    Console.WriteLine("  " + "case".PadRight(16) + "mean".PadLeft(8) + "p50".PadLeft(8) + "p99".PadLeft(8) + "max".PadLeft(8) + "  (ms)   meshes  triangles a frame");
    for (int c = 0; c < cases.Count; c++)
    {
        var sorted = times[c].Order().ToList();
        double Percentile(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
        string Ms(double v) => v.ToString("0.00", inv).PadLeft(8);
        string drawn = c == 0 ? "" : (meshes[c] / sorted.Count).ToString("0", inv).PadLeft(6) + "  " + (triangles[c] / sorted.Count).ToString("0", inv).PadLeft(9);
        Console.WriteLine("  " + cases[c].Name.PadRight(16) + Ms(sorted.Average()) + Ms(Percentile(0.5)) + Ms(Percentile(0.99)) + Ms(sorted[^1]) + "      " + drawn);
    }
    engine.Dispose();
}

// Pictures of every circuit at the default quality, the same in every build: the race runs in
// steps of 1/60 s, and each picture is of a still frame (on the grid, and twice in the race).
void Shots(string folder)
{
    Directory.CreateDirectory(folder);
    var log = new GameLog(toConsole: false);
    var backend = RaylibBackend.TryOpen(new RaylibOptions { Mute = true, TargetFps = 0, Vsync = false, Msaa = Game.Settings.Video.Multisampled(Game.Settings.QualityPreset.High) }, log, out var error);
    if (backend is null)
    {
        Console.WriteLine("shots: " + error);
        return;
    }
    var prefs = PrefsStore.InMemory();
    Splash_Controller.Seed(prefs);
    var engine = GameApp.CreateEngine(backend, prefs, log, Path.Combine(folder, "taken"));
    string? saved = null;
    engine.Screenshots.Saved += p => saved = p;
    bool first = true;
    foreach (var name in Game.Scenes.RaceScene.Names)
    {
        if (first) GameApp.Start(engine, name); else engine.Scenes.LoadNow(name);
        first = false;
        var race = engine.FindComponent<GamePlay_Controller>()!;
        engine.Frame(1f / 60f);
        var line = race.AICarsList[0].Get<AiDriver>()!.line;
        race.PlayerCar!.Add(new AiDriver { line = line, autopilot = true });
        void Shot(string label)
        {
            engine.Frame(0f);
            engine.Frame(0f);
            saved = null;
            engine.RequestScreenshot();
            engine.Frame(0f);
            if (saved is null)
            {
                Console.WriteLine("shots: no picture of " + name + " " + label);
                return;
            }
            var to = Path.Combine(folder, name + "-" + label + ".png");
            File.Move(saved, to, overwrite: true);
            Console.WriteLine(to);
        }
        for (int i = 0; i < 200; i++) engine.Frame(1f / 60f);
        Shot("countdown");
        while (!race.ClockRunning) engine.Frame(1f / 60f);
        for (int i = 0; i < 300; i++) engine.Frame(1f / 60f);
        Shot("race1");
        for (int i = 0; i < 900; i++) engine.Frame(1f / 60f);
        Shot("race2");
    }
    engine.Dispose();
    try { Directory.Delete(Path.Combine(folder, "taken")); } catch (IOException) { }
}
