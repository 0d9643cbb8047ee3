using System.Diagnostics;
using System.Globalization;
using Game;
using Game.Menus;
using Game.Race;
using Platform;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Backends.Raylib;
using Platform.Storage;
using Platform.Vehicles;

// Race figures: headless simulation speed, managed allocations per frame, and (under a
// display) the frame time of a running race against a bare loop that only clears the window.
// Usage: race-bench [sim|alloc|frame|all] [scene]
string what = args.Length > 0 ? args[0] : "all";
string scene = args.Length > 1 ? args[1] : "GamePlay";
var inv = CultureInfo.InvariantCulture;

if (what is "sim" or "all") Simulation();
if (what is "alloc" or "all") Allocations();
if (what is "frame" or "all") FrameTime();
return 0;

(Engine engine, GamePlay_Controller race) StartRace(IBackend backend)
{
    var prefs = PrefsStore.InMemory();
    Splash_Controller.Seed(prefs);
    var engine = GameApp.CreateEngine(backend, prefs, new GameLog(toConsole: false));
    GameApp.Start(engine, scene);
    var race = engine.FindComponent<GamePlay_Controller>()!;
    engine.Frame(0.02f);
    var line = race.AICarsList[0].Get<AiDriver>()!.line;
    race.PlayerCar!.Add(new AiDriver { line = line, autopilot = true });
    return (engine, race);
}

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
        engine.DrawWorld = false; // nobody watches a simulation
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

void Allocations()
{
    var backend = new HeadlessBackend();
    backend.Audio.Record = false;
    backend.Graphics.RecordTexts = false;
    var (engine, race) = StartRace(backend);
    for (int i = 0; i < 600; i++) engine.Frame(1f / 60f); // countdown and warm-up
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < 1000; i++) engine.Frame(1f / 60f);
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine("allocations: " + (bytes / 1000.0).ToString("0.0", inv) + " managed bytes per frame over 1000 frames of a running race" +
                      (race.ClockRunning ? "" : " (the race had ended)"));
    engine.Dispose();
}

void FrameTime()
{
    var log = new GameLog(toConsole: false);
    var backend = RaylibBackend.TryOpen(new RaylibOptions { Mute = true, TargetFps = 0, Vsync = false, Msaa = Environment.GetEnvironmentVariable("BENCH_NO_MSAA") is null }, log, out var error);
    if (backend is null)
    {
        Console.WriteLine("frame: " + error);
        return;
    }
    var (engine, race) = StartRace(backend);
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
