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
