using System.Diagnostics;
using Platform.Audio;
using Platform.Backends;
using Platform.Input;
using Platform.Rendering;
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
/// Runs the game: the live scene and the nodes kept across loads, the clock, the hooks in
/// their order, timed sequences, the user interface, the world's drawing and the sound.
/// One frame: pending loads → clock → interface input → begins → physics steps → frame hooks
/// → timed sequences and delayed calls → late frame hooks → drawing → sound.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _snapshot = new();
    private readonly List<Component> _pendingBegin = new();
    private readonly List<Component> _beginSnapshot = new();
    private readonly List<MeshRenderer> _renderers = new();
    // Components by the per-frame hooks their kind overrides, so a pass visits only those.
    private readonly List<Component> _fixedHooks = new();
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _lateHooks = new();
    private readonly List<SceneNode> _persistent = new();
    private readonly List<IPhysicsSimulation> _simulations = new();
    private readonly string? _screenshotFolder;
    private readonly string _screenshotPrefix;
    private readonly HashSet<string> _reportedErrors = new();
    private bool _dirty;

    public Engine(EngineSetup setup)
    {
        Backend = setup.Backend;
        Log = setup.Log ?? new GameLog();
        Prefs = setup.Prefs ?? PrefsStore.InMemory();
        Clock = new GameClock();
        Scheduler = new Scheduler(Clock, ReportError);
        Scenes = new SceneLoader(this, setup.Scenes);
        Ui = new UiSystem(this);
        RethrowErrors = setup.RethrowErrors;
        _screenshotFolder = setup.ScreenshotFolder;
        _screenshotPrefix = setup.ScreenshotPrefix;
    }

    public IBackend Backend { get; }
    public GameLog Log { get; }
    public PrefsStore Prefs { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public SceneLoader Scenes { get; }
    public UiSystem Ui { get; }
    public IInput Input => Backend.Input;
    public IAudioBackend Audio => Backend.Audio;
    public IGraphics Graphics => Backend.Graphics;
    public IWindow Window => Backend.Window;
    public bool RethrowErrors { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised at the end of every frame.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised once after the first frame has been drawn.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>Raised after the interface is drawn, for overlays of services (ads, share sheet).</summary>
    public event Action<IGraphics, UiSystem>? DrawingOverlay;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    private bool _firstFrameDone;
    private bool _lastFocus = true;

    /// <summary>Ends the game after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    // ---- the main loop ----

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
        int steps = Clock.BeginFrame(realDelta);
        CheckFocus();
        HandleHotkeys();
        Ui.Update();
        RunPendingBegins();

        for (int s = 0; s < steps; s++)
        {
            Clock.EnterFixedStep();
            try
            {
                Snapshot(_fixedHooks);
                foreach (var c in _snapshot)
                    if (c.Begun && c.IsActiveAndEnabled) Call(c, static x => x.OnFixedStep(), "OnFixedStep");
                for (int i = 0; i < _simulations.Count; i++) _simulations[i].Step(GameClock.FixedStep);
            }
            finally { Clock.LeaveFixedStep(); }
        }
        RunPendingBegins();

        Snapshot(_frameHooks);
        foreach (var c in _snapshot)
            if (c.Begun && c.IsActiveAndEnabled) Call(c, static x => x.OnFrame(), "OnFrame");
        Scheduler.Update();
        Snapshot(_lateHooks);
        foreach (var c in _snapshot)
            if (c.Begun && c.IsActiveAndEnabled) Call(c, static x => x.OnLateFrame(), "OnLateFrame");

        Draw();
        Audio.Update();
        Backend.EndFrame();
        FrameEnded?.Invoke();
        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            FirstFrameDrawn?.Invoke();
        }
    }

    private void CheckFocus()
    {
        bool focus = Window.IsFocused;
        if (focus == _lastFocus) return;
        _lastFocus = focus;
        FocusChanged?.Invoke(focus);
    }

    private void HandleHotkeys()
    {
        if (Input.IsKeyPressed(Key.F11)) Window.ToggleFullscreen();
        if (_screenshotFolder is not null && (Input.IsKeyPressed(Key.F2) || Input.IsKeyPressed(Key.PrintScreen)))
            RequestScreenshot();
    }

    private bool _screenshotWanted;

    /// <summary>Saves this frame, once drawn, into the screenshot folder.</summary>
    public void RequestScreenshot() => _screenshotWanted = _screenshotFolder is not null;

    /// <summary>Raised with the path of each screenshot saved.</summary>
    public event Action<string>? ScreenshotSaved;

    private void TakeScreenshot()
    {
        if (_screenshotFolder is null) return;
        try
        {
            Directory.CreateDirectory(_screenshotFolder);
            var path = Path.Combine(_screenshotFolder, _screenshotPrefix + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff") + ".png");
            if (Window.SaveScreenshot(path))
            {
                Log.Line("Screenshot saved to " + path);
                ScreenshotSaved?.Invoke(path);
                return;
            }
            Log.Warning("The screenshot could not be saved to " + path + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The screenshot could not be saved: " + e.Message);
        }
    }

    private void Draw()
    {
        var g = Graphics;
        var cam = ActiveCamera();
        g.BeginFrame(cam?.Background ?? new Rgba(16, 18, 26));
        MeshesDrawn = 0;
        TrianglesDrawn = 0;
        if (cam is not null && DrawWorld)
        {
            var (pos, forward, up) = cam.View();
            var view = new CameraView(pos, pos + forward, up, cam.FieldOfView, cam.Near, cam.Far);
            var light = LightView.From(FindComponent<SceneLighting>());
            g.Begin3D(view, light);
            var frustum = Frustum.Of(view, Window.Width / (float)Math.Max(1, Window.Height));
            MeshesCulled = 0;
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (r.Backdrop || r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled) continue;
                var world = r.Node.WorldMatrix;
                // Out of the view, farther off than the mesh can be made out, or near enough
                // that a more detailed copy of it is drawn instead.
                var (centre, half) = Frustum.WorldBox(r.Mesh, world);
                var (rc, rh) = Frustum.WorldBox(r.Mesh.RangeBox, world);
                if (!r.Mesh.ShownAt(Frustum.DistanceToBox(pos, rc, rh)) || !frustum.MayShow(centre, half))
                {
                    MeshesCulled++;
                    continue;
                }
                g.DrawMesh(r.Mesh, r.Material, world);
                MeshesDrawn++;
                TrianglesDrawn += r.Mesh.TriangleCount;
            }
            // The sky last, round the eye and behind the world: only where the world left the view empty.
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (!r.Backdrop || r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled) continue;
                var around = r.Node.WorldMatrix;
                around.Translation = pos;
                g.DrawBackdrop(r.Mesh, r.Material, around);
                MeshesDrawn++;
                TrianglesDrawn += r.Mesh.TriangleCount;
            }
            g.End3D();
        }
        Ui.Draw();
        DrawingOverlay?.Invoke(g, Ui);
        if (_screenshotWanted)
        {
            _screenshotWanted = false;
            TakeScreenshot();
        }
        g.EndFrame();
    }

    /// <summary>Draws the 3D world; a headless simulation that nobody watches turns it off.</summary>
    public bool DrawWorld { get; set; } = true;

    /// <summary>Meshes left out of the last frame because they were out of the camera's view.</summary>
    public int MeshesCulled { get; private set; }

    /// <summary>Meshes drawn in the last frame, and their triangles.</summary>
    public int MeshesDrawn { get; private set; }

    public int TrianglesDrawn { get; private set; }

    private Camera? ActiveCamera()
    {
        Camera? best = null;
        foreach (var c in _components)
            if (c is Camera cam && cam.IsActiveAndEnabled && (best is null || cam.Depth > best.Depth)) best = cam;
        return best;
    }

    private void Snapshot(List<Component> of)
    {
        if (_dirty)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _renderers.RemoveAll(static c => c.IsDestroyed);
            _fixedHooks.RemoveAll(static c => c.IsDestroyed);
            _frameHooks.RemoveAll(static c => c.IsDestroyed);
            _lateHooks.RemoveAll(static c => c.IsDestroyed);
            _dirty = false;
        }
        _snapshot.Clear();
        _snapshot.AddRange(of);
    }

    private void Track(Component c)
    {
        _components.Add(c);
        if (c is MeshRenderer r) _renderers.Add(r);
        var hooks = HooksOf(c.GetType());
        if ((hooks & FixedHook) != 0) _fixedHooks.Add(c);
        if ((hooks & FrameHook) != 0) _frameHooks.Add(c);
        if ((hooks & LateHook) != 0) _lateHooks.Add(c);
    }

    private const int FixedHook = 1, FrameHook = 2, LateHook = 4;
    private static readonly Dictionary<Type, int> HookCache = new();

    /// <summary>Which per-frame hooks a kind of component overrides.</summary>
    private static int HooksOf(Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out int known)) return known;
            const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Instance |
                System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            bool Overrides(string name) => type.GetMethod(name, Any, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            int mask = (Overrides(nameof(Component.OnFixedStep)) ? FixedHook : 0) |
                       (Overrides(nameof(Component.OnFrame)) ? FrameHook : 0) |
                       (Overrides(nameof(Component.OnLateFrame)) ? LateHook : 0);
            HookCache[type] = mask;
            return mask;
        }
    }

    private void RunPendingBegins()
    {
        // A begin may show further panels; those begin in the same pass.
        for (int guard = 0; guard < 16 && _pendingBegin.Count > 0; guard++)
        {
            _beginSnapshot.Clear();
            foreach (var c in _pendingBegin)
                if (c.IsActiveAndEnabled) _beginSnapshot.Add(c);
            if (_beginSnapshot.Count == 0) break;
            _pendingBegin.RemoveAll(static c => c.IsDestroyed || c.IsActiveAndEnabled);
            foreach (var c in _beginSnapshot)
            {
                if (c.Begun || c.IsDestroyed) continue;
                c.Begun = true;
                Call(c, static x => x.OnBegin(), "OnBegin");
            }
        }
    }

    private void Call(Component c, Action<Component> hook, string name)
    {
        if (c.IsDestroyed) return;
        try { hook(c); }
        catch (Exception e) { ReportError(c, name, e); }
    }

    /// <summary>Logs an error in game code once per place, or rethrows it in tests.</summary>
    internal void ReportError(Component c, string where, Exception e)
    {
        if (RethrowErrors) throw new InvalidOperationException(c.GetType().Name + "." + where + " failed: " + e.Message, e);
        var key = c.GetType().Name + "." + where + ":" + e.GetType().Name;
        if (_reportedErrors.Add(key)) Log.Warning("Error in " + c.GetType().Name + "." + where + ": " + e);
    }

    // ---- the live scene ----

    /// <summary>Top nodes: the kept ones first, then the current scene's.</summary>
    public void CollectRoots(List<SceneNode> into)
    {
        into.AddRange(_persistent);
        if (Scenes.ActiveScene is { } s) into.AddRange(s.RootList);
    }

    public IReadOnlyList<SceneNode> PersistentRoots => _persistent;

    /// <summary>The first shown, live component of a kind, in creation order; or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.Node.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>Every shown, live component of a kind.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.Node.ActiveInHierarchy) list.Add(t);
        return list;
    }

    /// <summary>The first shown node with a tag; or null.</summary>
    public SceneNode? FindWithTag(string tag)
    {
        var roots = new List<SceneNode>();
        CollectRoots(roots);
        foreach (var r in roots)
        {
            var f = FindTag(r, tag);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneNode? FindTag(SceneNode n, string tag)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return null;
        if (n.Tag == tag) return n;
        foreach (var c in n.Children)
        {
            var f = FindTag(c, tag);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>A node anywhere in the live scene by name (hidden ones included); or null.</summary>
    public SceneNode? FindNode(string name)
    {
        var roots = new List<SceneNode>();
        CollectRoots(roots);
        foreach (var r in roots)
        {
            var f = r.FindDeep(name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Adds a top node to the current scene (or, with none loaded, to the kept nodes).</summary>
    public SceneNode AddRoot(SceneNode root)
    {
        if (Scenes.ActiveScene is { } s) s.RootList.Add(root);
        else
        {
            _persistent.Add(root);
            root.Walk(static n => n.IsPersistent = true);
        }
        Attach(root);
        return root;
    }

    public void AddSimulation(IPhysicsSimulation sim)
    {
        if (!_simulations.Contains(sim)) _simulations.Add(sim);
    }

    public void RemoveSimulation(IPhysicsSimulation sim) => _simulations.Remove(sim);

    internal void KeepAcrossLoads(SceneNode node)
    {
        var root = node;
        while (root.Parent is not null) root = root.Parent;
        if (root.IsPersistent) return;
        Scenes.ActiveScene?.RootList.Remove(root);
        _persistent.Add(root);
        root.Walk(static n => n.IsPersistent = true);
    }

    /// <summary>Removes every node of the current scene but the kept ones.</summary>
    internal void ReplaceScene()
    {
        if (Scenes.ActiveScene is not { } old) return;
        foreach (var root in old.RootList.ToArray()) DestroyNode(root);
        old.RootList.Clear();
    }

    internal void JoinScene(Scene scene)
    {
        var joining = new List<Component>();
        foreach (var root in scene.RootList) Register(root, joining);
        CreateAll(joining);
    }

    /// <summary>A node added under a live node joins the scene.</summary>
    internal void Attach(SceneNode node)
    {
        var joining = new List<Component>();
        Register(node, joining);
        CreateAll(joining);
    }

    private void Register(SceneNode root, List<Component> joining)
    {
        root.Walk(n =>
        {
            n.Engine = this;
            foreach (var c in n.Components)
            {
                Track(c);
                joining.Add(c);
            }
        });
    }

    private void CreateAll(List<Component> joining)
    {
        foreach (var c in joining)
        {
            if (c.IsDestroyed || c.Created) continue;
            c.Created = true;
            Call(c, static x => x.OnCreated(), "OnCreated");
        }
        foreach (var c in joining)
        {
            if (c.IsDestroyed) continue;
            if (c.IsActiveAndEnabled && !c.Shown)
            {
                c.Shown = true;
                Call(c, static x => x.OnShown(), "OnShown");
            }
            if (!c.Begun) _pendingBegin.Add(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        Track(c);
        CreateAll(new List<Component> { c });
    }

    internal void OnActivationChanged(SceneNode node, bool active) => UpdateShownBelow(node);

    // By index and without a list: a hook may show or hide nodes while this walks.
    private void UpdateShownBelow(SceneNode node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++) UpdateShown(comps[i]);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) UpdateShownBelow(children[i]);
    }

    internal void OnComponentEnabledChanged(Component c) => UpdateShown(c);

    private void UpdateShown(Component c)
    {
        if (c.IsDestroyed || !c.Created) return;
        bool now = c.IsActiveAndEnabled;
        if (now && !c.Shown)
        {
            c.Shown = true;
            Call(c, static x => x.OnShown(), "OnShown");
            if (!c.Begun && !_pendingBegin.Contains(c)) _pendingBegin.Add(c);
        }
        else if (!now && c.Shown)
        {
            c.Shown = false;
            Call(c, static x => x.OnHidden(), "OnHidden");
        }
    }

    internal void DestroyNode(SceneNode node)
    {
        if (node.IsDestroyed) return;
        var dying = new List<Component>();
        node.Walk(n => dying.AddRange(n.Components));
        node.Walk(static n => n.IsDestroyed = true);
        foreach (var c in dying)
        {
            if (c.IsDestroyed) continue;
            if (c.Created) Call(c, static x => x.OnDestroyed(), "OnDestroyed");
            c.IsDestroyed = true;
            Scheduler.StopAll(c);
        }
        _pendingBegin.RemoveAll(static c => c.IsDestroyed);
        if (node.Parent is not null) node.DetachFromParent();
        else
        {
            _persistent.Remove(node);
            Scenes.ActiveScene?.RootList.Remove(node);
        }
        _dirty = true;
    }

    public void Dispose()
    {
        foreach (var root in _persistent.ToArray()) DestroyNode(root);
        if (Scenes.ActiveScene is { } s)
            foreach (var root in s.RootList.ToArray()) DestroyNode(root);
        Backend.Dispose();
    }
}
