using System.Globalization;
using Game;
using Game.Menus;
using Game.Race;
using Platform;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Storage;
using Platform.Vehicles;
using static Game.Tests.Race.FrameLengthRace;

namespace RaceBench;

/// <summary>
/// Figures of a race on the headless backend, which runs the whole frame as a window would (the
/// components, the physics steps, the world and the interface drawn) and shows it nowhere: the
/// managed bytes a frame allocates, those of the ghost, and the cars' states at three frame lengths.
/// </summary>
internal static class HeadlessRace
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A race scene from a seeded save, one frame in, the player's car on the autopilot.</summary>
    public static (Engine Engine, GamePlay_Controller Race) Start(IBackend backend, string scene)
    {
        var prefs = PrefsStore.InMemory();
        Splash_Controller.Seed(prefs);
        var engine = GameApp.CreateEngine(backend, prefs, new GameLog(toConsole: false));
        GameApp.Start(engine, scene);
        // the main menu reads the record book before any race is reached from it
        Game.Records.RecordBook.Of(engine);
        var race = engine.FindComponent<GamePlay_Controller>()!;
        engine.Frame(0.02f);
        var line = race.AICarsList[0].Get<AiDriver>()!.line;
        race.PlayerCar!.Add(new AiDriver { line = line, autopilot = true });
        return (engine, race);
    }

    /// <summary>
    /// The managed bytes a frame of a running race allocates, over 1000 frames of 1/60 s after
    /// the countdown, and what those frames did: that they were drawn, and that the cars moved.
    /// </summary>
    public static void Allocations(string scene)
    {
        var backend = new HeadlessBackend();
        backend.Audio.Record = false;
        backend.Graphics.RecordTexts = false;
        var (engine, race) = Start(backend, scene);
        for (int i = 0; i < 600; i++) engine.Frame(1f / 60f); // countdown and warm-up
        const int frames = 1000;
        var car = race.PlayerCar!.Get<VehicleController>()!;
        var from = car.Position2D;
        int drawn = backend.Graphics.FramesDrawn;
        long meshes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(1f / 60f);
            meshes += backend.Graphics.MeshesDrawn;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine("allocations: " + (bytes / (double)frames).ToString("0.0", Inv) + " managed bytes per frame over " + frames + " frames of a running race (" +
                          bytes + " in all)" + (race.ClockRunning ? "" : " (the race had ended)"));
        Console.WriteLine("allocations: in those frames " + (backend.Graphics.FramesDrawn - drawn) + " frames were drawn, " + (meshes / (double)frames).ToString("0", Inv) +
                          " meshes a frame, and the player's car went " + System.Numerics.Vector2.Distance(from, car.Position2D).ToString("0", Inv) + " m from where it was");
        engine.Dispose();
    }

    /// <summary>
    /// The same race at 30, 60 and 144 frames a second, on the autopilot and on keys held by the
    /// physics step: whether every car's body is the same, bit for bit, at every physics step.
    /// </summary>
    public static void FrameLengths(string scene)
    {
        foreach (var driver in new[] { Driver.Autopilot, Driver.Keys })
        {
            var sixty = Run(driver, 1f / 60f, scene);
            foreach (float frame in new[] { 1f / 30f, 1f / 144f })
            {
                var other = Run(driver, frame, scene);
                string rate = (1 / frame).ToString("0", Inv);
                Console.WriteLine("frame lengths, " + (driver == Driver.Autopilot ? "the autopilot" : "keys held by the step") + " on " + scene + ", " + sixty.Steps.Count +
                                  " steps of " + sixty.Steps[0].Length + " cars: " +
                                  (FirstDifference(sixty, other) is { } part ? "they part at 60 and " + rate + " frames a second: " + part
                                      : "the same at 60 and " + rate + " frames a second, bit for bit"));
            }
        }
    }

    public static void Ghost(string scene)
    {
        var backend = new HeadlessBackend();
        backend.Audio.Record = false;
        backend.Graphics.RecordTexts = false;
        var (engine, race) = Start(backend, scene);
        // the save is in memory, and so are the ghosts
        var library = Game.Ghost.GhostLibrary.Of(engine);
        const int frames = 1000;
        void Step() => engine.Frame(1f / 60f);
        string PerFrame()
        {
            for (int i = 0; i < 600; i++) Step(); // countdown and warm-up
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return (bytes / (double)frames).ToString("0.0", Inv) + " managed bytes per frame over " + frames + " frames of a running race" +
                   (race.ClockRunning ? "" : " (the race had ended)");
        }
        // A race with the ghost's components switched off (and its autopilot), from the grid.
        void Again(bool ghost)
        {
            engine.Scenes.LoadNow(scene);
            race = engine.FindComponent<GamePlay_Controller>()!;
            if (!ghost)
            {
                engine.FindComponent<Game.Ghost.RaceGhost>()!.Enabled = false;
                engine.FindComponent<Game.Ghost.GhostReplay>()!.Enabled = false;
            }
            Step();
            race.PlayerCar!.Add(new AiDriver { line = race.AICarsList[0].Get<AiDriver>()!.line, autopilot = true });
        }

        // The first race of a process allocates on its own account (the JIT's tiers, first uses): a
        // race without the ghost goes first, and one after the others for the figure to compare with.
        engine.FindComponent<Game.Ghost.RaceGhost>()!.Enabled = false;
        engine.FindComponent<Game.Ghost.GhostReplay>()!.Enabled = false;
        Console.WriteLine("ghost: no ghost, the first race of the process: " + PerFrame());

        Again(ghost: true);
        var recorder = engine.FindComponent<Game.Ghost.RaceGhost>()!;
        Console.WriteLine("ghost: recording the run: " + PerFrame() + " on " + scene + " (" + recorder.Tape.Count + " poses on the tape, room for " + recorder.Tape.Room + ")");
        while (!(race.WinPanel!.ActiveSelf || race.FailedPanel!.ActiveSelf) && engine.Clock.Time < 1000) Step();
        Step();
        var ghost = library.Load(scene);
        if (ghost is null)
        {
            Console.WriteLine("ghost: the race kept no ghost");
            engine.Dispose();
            return;
        }
        int size = Game.Ghost.GhostFile.Write(ghost).Length;
        Console.WriteLine("ghost: the file of a run of " + ghost.Time.ToString("0.00", Inv) + " s (" + ghost.Count + " poses) is " + size + " bytes, " +
                          (size / 1024.0 * 60.0 / ghost.Length).ToString("0.0", Inv) + " KB a minute of racing");

        Again(ghost: true);
        var replay = engine.FindComponent<Game.Ghost.GhostReplay>()!;
        string replaying = PerFrame();
        Console.WriteLine("ghost: the ghost driving, and the run recorded: " + replaying + (replay.Running && !replay.AtTheEnd ? "" : " (the ghost was not driving)"));

        Again(ghost: false);
        Console.WriteLine("ghost: no ghost: " + PerFrame());
        engine.Dispose();
    }
}
