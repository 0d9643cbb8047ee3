using Platform.Audio;
using Platform.Backends;
using Platform.Input;
using Platform.Scenes;
using Platform.Storage;
using Platform.Timing;
using Platform.Ui;

namespace Platform;

/// <summary>Something stepped with the physics: the world of a race scene.</summary>
public interface IPhysicsSimulation
{
    void Step(float dt);
}

public sealed class EngineSetup
{
    public required IBackend Backend { get; init; }
    public required SceneCatalog Scenes { get; init; }
    public PrefsStore? Prefs { get; init; }
    public GameLog? Log { get; init; }

    /// <summary>Where F2 and Print Screen save pictures; null turns them off.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>How a saved picture's file name starts; the time it was taken follows.</summary>
    public string ScreenshotPrefix { get; init; } = "screenshot-";

    /// <summary>Errors in hooks stop the game instead of being logged (tests).</summary>
    public bool RethrowErrors { get; init; }
}

/// <summary>
/// Runs the game: wires the scene runtime, the clock and its timed sequences, the interface, the
/// world renderer, the hotkeys and the sound, and runs them a frame at a time.
/// One frame: pending loads → clock → hotkeys → interface input → begins → physics steps → frame
/// hooks → timed sequences and delayed calls → late frame hooks → drawing → sound.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<IPhysicsSimulation> _simulations = new();
    private readonly Hotkeys _hotkeys;
    private bool _firstFrameDone;
    private bool _lastFocus = true;

    public Engine(EngineSetup setup)
    {
        Backend = setup.Backend;
        Log = setup.Log ?? new GameLog();
        Prefs = setup.Prefs ?? PrefsStore.InMemory();
        RethrowErrors = setup.RethrowErrors;
        Clock = new GameClock();
        Runtime = new SceneRuntime(this);
        Scheduler = new Scheduler(Clock, Runtime.ReportError);
        Scenes = new SceneLoader(this, setup.Scenes);
        Ui = new UiSystem(this);
        World = new WorldRenderer(Runtime, Graphics, Window);
        FrameRate = new Rendering.FrameRateCounter(Window);
        Screenshots = new Screenshots(setup.ScreenshotFolder, setup.ScreenshotPrefix, Window, Log);
        _hotkeys = new Hotkeys(Input, Window, Screenshots, () => FullscreenKey);
    }

    public IBackend Backend { get; }
    public GameLog Log { get; }
    public PrefsStore Prefs { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public SceneLoader Scenes { get; }
    public SceneRuntime Runtime { get; }
    public UiSystem Ui { get; }
    public WorldRenderer World { get; }

    /// <summary>The frames-a-second readout, drawn over everything when shown.</summary>
    public Rendering.FrameRateCounter FrameRate { get; }
    public Screenshots Screenshots { get; }
    public IInput Input => Backend.Input;
    /// <summary>Which keys and buttons do what; the readers of input define their actions here.</summary>
    public Bindings Bindings { get; } = new();
    public IAudioBackend Audio => Backend.Audio;
    public IGraphics Graphics => Backend.Graphics;
    public IWindow Window => Backend.Window;
    public bool RethrowErrors { get; }

    /// <summary>
    /// False while nobody sees or hears the game (a simulation run for its figures): no frame is
    /// drawn, the interface takes no input, and what only serves the picture and the sound
    /// (shadows, skid marks, the HUD, engine notes) is not worked out.
    /// </summary>
    public bool Watched { get; set; } = true;

    /// <summary>What F11 does instead of toggling the window itself (the game keeps the window mode in its settings).</summary>
    public Action? FullscreenKey { get; set; }

    /// <summary>The game's own services that outlive scenes, one of each type.</summary>
    public ServiceSet Services { get; } = new();

    public bool QuitRequested { get; private set; }

    /// <summary>Raised at the end of every frame.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised once after the first frame has been drawn.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>
    /// Raised after the interface is drawn and the input handed to the overlay on top, for what
    /// is drawn over the whole interface (the <see cref="OverlayLayer.Screen"/> overlays, which
    /// read their own input here).
    /// </summary>
    public event Action<IGraphics, UiSystem>? DrawingOverlay;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Ends the game after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs frames until the player quits or closes the window (or <paramref name="quitAfter"/> seconds of window time pass).</summary>
    public void Run(double? quitAfter = null)
    {
        double last = Window.Time;
        while (!QuitRequested && !Window.ShouldClose)
        {
            double now = Window.Time;
            Frame((float)(now - last));
            last = now;
            if (quitAfter is { } q && now >= q) break;
        }
    }

    /// <summary>Runs one whole frame of this much real time.</summary>
    public void Frame(float realDelta)
    {
        Scenes.ApplyPending();
        if (Scenes.HoldsFrame)
        {
            // A load is putting its scene together: the last picture stays up, the sound goes
            // on, and nothing else runs (the clock stands still).
            Graphics.RepeatFrame();
            Audio.Update();
            Backend.EndFrame();
            FrameEnded?.Invoke();
            return;
        }
        int steps = Clock.BeginFrame(realDelta);
        CheckFocus();
        _hotkeys.Update();
        Ui.Update();
        Runtime.RunPendingBegins();
        for (int s = 0; s < steps; s++)
        {
            Clock.EnterFixedStep();
            try { StepPhysics(); }
            finally { Clock.LeaveFixedStep(); }
        }
        Runtime.RunPendingBegins();
        Runtime.RunFrameHooks();
        Scheduler.Update();
        Runtime.RunLateHooks();
        Draw();
        Audio.Update();
        Backend.EndFrame();
        FrameEnded?.Invoke();
        if (_firstFrameDone) return;
        _firstFrameDone = true;
        FirstFrameDrawn?.Invoke();
    }

    /// <summary>One fixed step of scaled time: the components' fixed-step hooks, then the physics.</summary>
    private void StepPhysics()
    {
        Runtime.RunFixedHooks();
        for (int i = 0; i < _simulations.Count; i++) _simulations[i].Step(GameClock.FixedStep);
    }

    private void Draw()
    {
        if (!Watched)
        {
            Ui.Overlays.HandInputToTop();
            Graphics.EndFrame();
            return;
        }
        World.Draw();
        Ui.Draw();
        Ui.Overlays.HandInputToTop();
        DrawingOverlay?.Invoke(Graphics, Ui);
        FrameRate.Count();
        FrameRate.Draw(Graphics);
        Screenshots.TakeIfRequested();
        // a load on its way that is spread over frames may hold this picture up while its scene joins
        if (Scenes.MayHoldFrame) Graphics.KeepFrame();
        Graphics.EndFrame();
    }

    private void CheckFocus()
    {
        bool focus = Window.IsFocused;
        if (focus == _lastFocus) return;
        _lastFocus = focus;
        FocusChanged?.Invoke(focus);
    }

    public void AddSimulation(IPhysicsSimulation sim)
    {
        if (!_simulations.Contains(sim)) _simulations.Add(sim);
    }

    public void RemoveSimulation(IPhysicsSimulation sim) => _simulations.Remove(sim);

    /// <summary>Saves this frame, once drawn, into the screenshot folder.</summary>
    public void RequestScreenshot() => Screenshots.Request();

    // The live tree, as the scene runtime holds it.
    public void CollectRoots(List<SceneNode> into) => Runtime.CollectRoots(into);
    public T? FindComponent<T>() where T : class => Runtime.FindComponent<T>();
    public List<T> FindComponents<T>() where T : class => Runtime.FindComponents<T>();
    public SceneNode? FindWithTag(string tag) => Runtime.FindWithTag(tag);
    public SceneNode? FindNode(string name) => Runtime.FindNode(name);
    public SceneNode AddRoot(SceneNode root) => Runtime.AddRoot(root);

    /// <summary>Logs an error in game code once per place, or rethrows it in tests.</summary>
    internal void ReportError(Component c, string where, Exception e) => Runtime.ReportError(c, where, e);

    public void Dispose()
    {
        Runtime.DestroyAll();
        Backend.Dispose();
    }
}
