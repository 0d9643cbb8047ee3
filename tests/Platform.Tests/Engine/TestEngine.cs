/*
 * Builds an engine on a headless backend, with in-memory preferences and a recording log, so that
 * tests decide when each frame runs. A test passes named scene factories to the constructor, loads
 * a scene through the engine, then alternates input or clock changes with Frame or Run and checks
 * the outcome. Probe sits on a scene node, records its hooks in the order they arrive and opens
 * the component's timing calls to the test.
 */
using Platform;
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Storage;

namespace Platform.Tests.Engine;

/// <summary>A headless engine over a catalog of small test scenes, stepped by hand.</summary>
internal sealed class TestEngine : IDisposable
{
    public readonly HeadlessBackend Backend = new();
    public readonly GameLog Log = GameLog.Recording();
    public readonly Platform.Engine Engine;

    public TestEngine(params (string Name, SceneFactory Factory)[] scenes)
    {
        var catalog = new SceneCatalog();
        // The order of adding sets the build index, so the first scene passed is the one
        // LoadNow(0) loads.
        foreach (var (name, factory) in scenes) catalog.Add(name, factory);
        Engine = new Platform.Engine(new EngineSetup
        {
            Backend = Backend,
            Scenes = catalog,
            Prefs = PrefsStore.InMemory(),
            Log = Log,
            RethrowErrors = true,
        });
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float dt = 0.02f)
    {
        // Rounds because a float quotient can land just beside a whole number, where a plain cast
        // could lose a frame: 0.98 / 0.02 must give 49.
        int frames = (int)Math.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Engine.Frame(dt);
    }

    public void Frame(float dt = 0.02f) => Engine.Frame(dt);

    public void Dispose() => Engine.Dispose();
}

/// <summary>A component that writes down each hook it receives.</summary>
internal sealed class Probe : Component
{
    public readonly List<string> Calls = new();
    public string Label = "probe";
    public Action<Probe>? WhenCreated;


    public new Platform.Engine Engine => base.Engine;

    /// <summary>
    /// Records before calling out, so WhenCreated already finds "created" in Calls.
    /// </summary>
    protected internal override void OnCreated() { Calls.Add("created"); WhenCreated?.Invoke(this); }
    protected internal override void OnBegin() { Calls.Add("begin"); }
    protected internal override void OnShown() => Calls.Add("shown");
    protected internal override void OnHidden() => Calls.Add("hidden");
    protected internal override void OnFrame() => Calls.Add("frame");
    protected internal override void OnFixedStep() => Calls.Add("fixed");
    protected internal override void OnDestroyed() => Calls.Add("destroyed");

    public int Count(string hook) => Calls.Count(c => c == hook);

    public Platform.Timing.TimedSequence Run(IEnumerator<Platform.Timing.Wait> routine) => StartSequence(routine);
    public void Later(Action a, float s) => Invoke(a, s);
    public void Cancel(Action a) => CancelInvoke(a);
    public void Keep() => KeepAcrossLoads();
}
