using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Game;
using Game.Content;
using Platform;
using Platform.Backends.Raylib;
using Platform.Storage;

var options = GameOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(GameOptions.UsageFor(GameOptions.CommandName(Environment.GetEnvironmentVariable)));
    return 0;
}
if (options.Version)
{
    var v = Assembly.GetExecutingAssembly().GetName().Version;
    Console.WriteLine(GameApp.Title + " " + (v is null ? "0" : v.ToString(3)));
    return 0;
}
if (options.IconsTo is { } iconFolder) return IconsCommand.Write(iconFolder, Console.Out, Console.Error);

var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
double SinceStart() => (DateTime.UtcNow - started).TotalMilliseconds;

// The settings are read with the JSON reader, slow the first time it runs: a worker runs it
// once on nothing while the data folder is locked and the log and the save are opened.
_ = Task.Run(() =>
{
    using var doc = System.Text.Json.JsonDocument.Parse("{\"a\": {\"b\": [1, 2.5, \"c\", true, null]}}"u8.ToArray(),
        new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
    foreach (var p in doc.RootElement.EnumerateObject())
        foreach (var q in p.Value.EnumerateObject())
            foreach (var v in q.Value.EnumerateArray()) _ = v.ValueKind == System.Text.Json.JsonValueKind.Number && v.TryGetInt32(out _);
    var buffer = new System.Buffers.ArrayBufferWriter<byte>();
    using var w = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Indented = true });
    doc.RootElement.WriteTo(w);
});

var dataDir = GameOptions.ResolveDataDir(options.DataDir, Environment.GetEnvironmentVariable);
// One game per data folder: two copies saving into one folder would undo each other's payouts.
// A second copy leaves before it touches anything of the first one's, the log file included.
using var folderLock = DataFolderLock.Take(dataDir, "apex-rivals.lock");
if (folderLock.State == DataFolderLockState.InUse)
{
    string holder = folderLock.HolderId is { } id ? " (process " + id.ToString(CultureInfo.InvariantCulture) + ")" : "";
    Console.Error.WriteLine(GameApp.Title + " is already running with the data folder " + folderLock.Folder + holder +
                            "; close it first, or start this one with another --data-dir.");
    return 1;
}

// While the window opens, workers check the display, bake the text face and paint the splash
// screen's pictures. The rest waits for the first frame (it would only slow that down): then
// workers make the effects and the menu's pictures and cars, and the music once it is known
// that there is a sound device to play it.
RaylibBackend.StartEarly();
Game.Content.Art.UiSprites.Warm();

// The terminal shows the warnings; the log file beside the save keeps every line.
using var log = new GameLog(verbose: options.Verbose);
// A folder that cannot be written is said once, by the store below; nothing else tries it.
bool canWrite = folderLock.CanWrite;
if (canWrite) log.AttachFile(Path.Combine(dataDir, "apex-rivals.log"));
if (folderLock.Note is { } setAside) log.Warning(setAside);
if (folderLock.State == DataFolderLockState.NotLockable)
    log.Warning("Cannot lock the data folder " + folderLock.Folder + " (" + folderLock.Problem +
                "); a second copy of the game started on it would not be stopped.");
// Everything the store has to say is a problem with the save.
var prefs = PrefsStore.Open(dataDir, log.Warning, GameApp.SaveHeader);

// The player's settings are configuration, kept apart from the save; the command line
// changes them for this run only.
var settingsFile = Game.Settings.SettingsFile.Load(
    Path.Combine(Game.Settings.SettingsFile.ResolveFolder(Environment.GetEnvironmentVariable), Game.Settings.SettingsFile.FileName), log.Warning);
var settings = settingsFile.Settings.WithOptions(options);

var backend = RaylibBackend.TryOpen(new RaylibOptions
{
    Title = GameApp.Title,
    Width = settings.WindowWidth,
    Height = settings.WindowHeight,
    Screen = Game.Settings.Video.ModeOf(settings).Screen,
    Vsync = settings.Vsync,
    TargetFps = settings.FrameCap,
    // Multisampling is made with the window: a change of quality brings it from the next start.
    Msaa = Game.Settings.Video.Multisampled(settings.Quality),
    Mute = options.Mute,
}, log, out var openError);
if (backend is null)
{
    Console.Error.WriteLine(openError);
    return 1;
}


var device = MobileServices.Device.DeviceSetup.Desktop(GameApp.Identity(options.Dev), dataDir);
if (!canWrite) device = new MobileServices.Device.DeviceSetup { App = device.App, DataFolder = null, Processes = device.Processes };
using var engine = GameApp.CreateEngine(backend, prefs, log, canWrite ? Path.Combine(dataDir, "screenshots") : null, device: device, settings: settings, settingsFile: settingsFile,
    content: new GameContent(keepOneCircuit: options.KeepOneCircuit, compileAhead: options.CompileAhead));
// In the window a race's load is spread over frames (the menu's is light and goes in one); only
// the circuit in play is kept (the options above).
engine.Scenes.Spread = true;
engine.Scenes.SpreadWhen = name => Game.Race.TimeTrial.AnyCircuitOf(name) >= 0;
var timings = options.Timings ? Timings.Attach(engine, SinceStart) : null;
GameApp.SettleAfterFirstFrame(engine, music: backend.Audio.HasDevice);
GameApp.ShowIcon(engine);
if (options.Autopilot)
    engine.Scenes.SceneShown += scene =>
    {
        if (Game.Race.TimeTrial.AnyCircuitOf(scene.Name) >= 0)
            engine.AddRoot(new Platform.Scenes.SceneNode("Autopilot")).Add(new Game.Race.DemoAutopilot());
    };
if (options.ShotAt.Count > 0)
{
    var shots = new Queue<double>(options.ShotAt.Order());
    engine.FrameEnded += () =>
    {
        if (shots.Count > 0 && engine.Window.Time >= shots.Peek())
        {
            shots.Dequeue();
            engine.RequestScreenshot();
        }
    };
}
GameApp.Start(engine, options.Scene);
engine.Run(options.QuitAfter);
timings?.Finish();
return 0;

/// <summary>
/// Start-up figures printed with --timings, the peak memory of each place the game went, and how
/// long a race's frames took (from one frame's end to the next, loads and frames that showed a
/// kept picture left out) and how many triangles they drew.
/// </summary>
sealed class Timings
{
    private string? _place;
    private const string InRace = "in the race";
    private readonly List<double> RaceFrames = new(1 << 14);
    private long _raceTriangles;
    private int _keptFrames;

    public static Timings Attach(Engine engine, Func<double> sinceStart)
    {
        var timings = new Timings();
        timings.Follow(engine, sinceStart);
        return timings;
    }

    private void Follow(Engine engine, Func<double> sinceStart)
    {
        engine.FirstFrameDrawn += () =>
            Console.WriteLine("timing: first frame drawn " + Ms(sinceStart()) + " ms after the process started");
        var clock = Stopwatch.StartNew();
        double loadAsked = -1;
        bool menuSeen = false;
        engine.Scenes.AsyncLoadStarted += _ => loadAsked = clock.Elapsed.TotalMilliseconds;
        double lastEnd = -1;
        engine.FrameEnded += () =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            // Frames that showed a kept picture of a still world (the grid before the start) are
            // left out: they cost next to nothing, and how many there are says nothing of the race.
            bool raceFrame = _place == InRace && !engine.Scenes.IsLoading && lastEnd >= 0;
            if (raceFrame && engine.World.ShownKept) _keptFrames++;
            else if (raceFrame)
            {
                RaceFrames.Add(now - lastEnd);
                _raceTriangles += engine.World.TrianglesDrawn;
            }
            lastEnd = now;
        };
        engine.Scenes.SceneShown += scene =>
        {
            // the peak of a place is printed as the game leaves it (the high-water mark so far)
            var place = scene.BuildIndex switch { 0 => "on the splash screen", 1 => "on the main menu", _ => InRace };
            if (place != _place) Leave();
            _place = place;
            if (scene.BuildIndex != 1 || loadAsked < 0 || menuSeen) return;
            menuSeen = true;
            Console.WriteLine("timing: main menu shown " + Ms(clock.Elapsed.TotalMilliseconds - loadAsked) + " ms after the splash screen's third step");
        };
    }

    /// <summary>The peak of the place the game is in, as it ends.</summary>
    public void Finish() => Leave();

    private void Leave()
    {
        if (_place is null) return;
        if (RaceFrames.Count > 0)
        {
            RaceFrames.Sort();
            Console.WriteLine("timing: race frames " + RaceFrames.Count + ", mean " + Ms2(RaceFrames.Average()) + " ms, p99 " +
                Ms2(RaceFrames[(int)Math.Min(RaceFrames.Count - 1, Math.Ceiling(RaceFrames.Count * 0.99) - 1)]) + " ms, longest " + Ms2(RaceFrames[^1]) + " ms, " + (_raceTriangles / RaceFrames.Count) + " triangles a frame; " + _keptFrames + " more showed the kept picture of a still world");
            RaceFrames.Clear();
            _raceTriangles = 0;
            _keptFrames = 0;
        }
        Console.WriteLine("timing: peak memory " + _place + " " + PeakMegabytes() + " MB (resident), managed heap " +
            (GC.GetTotalMemory(false) / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB");
        _place = null;
    }

    private static string Ms(double ms) => ms.ToString("0", CultureInfo.InvariantCulture);
    private static string Ms2(double ms) => ms.ToString("0.00", CultureInfo.InvariantCulture);

    private static string PeakMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var kb = double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                    return (kb / 1024).ToString("0.0", CultureInfo.InvariantCulture);
                }
        }
        catch (IOException) { }
        return "?";
    }
}

