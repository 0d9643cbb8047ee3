using Platform.Rendering;
using Platform.Scenes;

namespace Platform;

/// <summary>
/// The live components of one engine: their lifecycle (created, shown, begun, hidden, destroyed),
/// the lists of those whose kind overrides a per-frame hook, the nodes kept across loads, and the
/// queries over the live tree. An error in a hook is logged once per place, or rethrown in tests.
/// </summary>
public sealed class SceneRuntime
{
    private readonly Engine _engine;
    private readonly List<Component> _components = new();
    private readonly List<Component> _snapshot = new();
    private readonly List<Component> _pendingBegin = new();
    private readonly List<MeshRenderer> _renderers = new();
    // Components by the per-frame hooks their kind overrides, so a pass visits only those.
    private readonly List<Component> _fixedHooks = new();
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _lateHooks = new();
    private readonly List<SceneNode> _persistent = new();
    private readonly HashSet<string> _reportedErrors = new();
    private bool _dirty;

    // The pass a frame runs over the pending begins, kept for every frame.
    private readonly BeginPass _frameBegins;

    internal SceneRuntime(Engine engine)
    {
        _engine = engine;
        _frameBegins = new BeginPass(this);
    }

    public IReadOnlyList<SceneNode> PersistentRoots => _persistent;

    /// <summary>Every component that joined, in creation order; destroyed ones go at the next hook pass.</summary>
    internal IReadOnlyList<Component> Components => _components;

    /// <summary>The mesh renderers among them.</summary>
    internal IReadOnlyList<MeshRenderer> Renderers => _renderers;

    private SceneLoader Scenes => _engine.Scenes;

    // ---- the hooks of a frame ----

    // Each pass calls its hook straight on the component (no delegate in between); an error is
    // reported as Call would, and the pass goes on.
    internal void RunFixedHooks()
    {
        var list = Snapshot(_fixedHooks);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Begun || !c.IsActiveAndEnabled) continue;
            try { c.OnFixedStep(); }
            catch (Exception e) { ReportError(c, "OnFixedStep", e); }
        }
    }

    internal void RunFrameHooks()
    {
        var list = Snapshot(_frameHooks);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Begun || !c.IsActiveAndEnabled) continue;
            try { c.OnFrame(); }
            catch (Exception e) { ReportError(c, "OnFrame", e); }
        }
    }

    internal void RunLateHooks()
    {
        var list = Snapshot(_lateHooks);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Begun || !c.IsActiveAndEnabled) continue;
            try { c.OnLateFrame(); }
            catch (Exception e) { ReportError(c, "OnLateFrame", e); }
        }
    }

    /// <summary>Runs every pending begin; a begin may show further panels, and those begin in the same pass.</summary>
    internal void RunPendingBegins()
    {
        _frameBegins.Restart();
        while (_frameBegins.Next()) { }
    }

    private List<Component> Snapshot(List<Component> of)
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
        return _snapshot;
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
    private static int HooksOf(
        [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
            System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods |
            System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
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

    private void Call(Component c, Action<Component> hook, string name)
    {
        if (c.IsDestroyed) return;
        try { hook(c); }
        catch (Exception e) { ReportError(c, name, e); }
    }

    /// <summary>Logs an error in game code once per place, or rethrows it in tests.</summary>
    internal void ReportError(Component c, string where, Exception e)
    {
        if (_engine.RethrowErrors) throw new InvalidOperationException(c.GetType().Name + "." + where + " failed: " + e.Message, e);
        var key = c.GetType().Name + "." + where + ":" + e.GetType().Name;
        if (_reportedErrors.Add(key)) _engine.Log.Warning("Error in " + c.GetType().Name + "." + where + ": " + e);
    }

    // ---- queries over the live tree ----

    /// <summary>Top nodes: the kept ones first, then the current scene's.</summary>
    public void CollectRoots(List<SceneNode> into)
    {
        into.AddRange(_persistent);
        if (Scenes.ActiveScene is { } s) into.AddRange(s.RootList);
    }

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

    // ---- nodes joining and leaving ----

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

    internal void JoinScene(Scene scene) => CreateAll(Register(scene));

    /// <summary>A scene's nodes go live and its components are tracked; they are yet to be created.</summary>
    internal List<Component> Register(Scene scene)
    {
        var joining = new List<Component>();
        foreach (var root in scene.RootList) Register(root, joining);
        return joining;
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
            n.Engine = _engine;
            foreach (var c in n.Components)
            {
                Track(c);
                joining.Add(c);
            }
        });
    }

    private void CreateAll(List<Component> joining)
    {
        foreach (var c in joining) Create(c);
        foreach (var c in joining) Show(c);
    }

    /// <summary>The first half of joining: the component is created (all of a scene's are, before any is shown).</summary>
    internal void Create(Component c)
    {
        if (c.IsDestroyed || c.Created) return;
        c.Created = true;
        Call(c, static x => x.OnCreated(), "OnCreated");
    }

    /// <summary>The second half: the component is shown if it is active, and waits for its begin.</summary>
    internal void Show(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsActiveAndEnabled && !c.Shown)
        {
            c.Shown = true;
            Call(c, static x => x.OnShown(), "OnShown");
        }
        // A hidden one waits for its node to be shown (UpdateShown), not in the list that
        // every frame goes through.
        if (!c.Begun && c.Shown) _pendingBegin.Add(c);
    }

    /// <summary>The begins <see cref="RunPendingBegins"/> would run, one at a time (a spread load).</summary>
    internal BeginPass StartBegins() => new(this);

    /// <summary>
    /// One pass over the pending begins, a begin at a time: those shown when a round starts begin
    /// in the order they were shown, and what their begins show begins in a further round.
    /// </summary>
    internal sealed class BeginPass(SceneRuntime runtime)
    {
        private readonly List<Component> _snapshot = new();
        private int _index, _guard;

        /// <summary>Starts again from the pending begins as they are now.</summary>
        public void Restart()
        {
            _snapshot.Clear();
            _index = _guard = 0;
        }

        /// <summary>Runs the next begin; false when none is left.</summary>
        public bool Next()
        {
            var pending = runtime._pendingBegin;
            while (true)
            {
                while (_index < _snapshot.Count)
                {
                    var c = _snapshot[_index++];
                    if (c.Begun || c.IsDestroyed) continue;
                    c.Begun = true;
                    runtime.Call(c, static x => x.OnBegin(), "OnBegin");
                    return true;
                }
                if (_guard >= 16 || pending.Count == 0) return false;
                _guard++;
                _snapshot.Clear();
                _index = 0;
                foreach (var c in pending)
                    if (c.IsActiveAndEnabled) _snapshot.Add(c);
                if (_snapshot.Count == 0) return false;
                pending.RemoveAll(static c => c.IsDestroyed || c.IsActiveAndEnabled);
            }
        }
    }

    /// <summary>Whether a live renderer shows this mesh (or it is one of the lighter copies of one that does).</summary>
    internal bool Shows(Mesh mesh)
    {
        if (_shown is null)
        {
            _shown = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
            foreach (var r in _renderers)
            {
                if (r.IsDestroyed || r.Mesh is not { } m) continue;
                _shown.Add(m);
                if (m.Thinned is { } thinned) foreach (var t in thinned) _shown.Add(t);
            }
        }
        return _shown.Contains(mesh);
    }

    // Filled for one round of letting go (Shows), then dropped.
    private HashSet<Mesh>? _shown;

    internal void ForgetShown() => _shown = null;

    internal void OnComponentAdded(Component c)
    {
        Track(c);
        CreateAll(new List<Component> { c });
    }

    internal void OnActivationChanged(SceneNode node) => UpdateShownBelow(node);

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
            _engine.Scheduler.StopAll(c);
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

    /// <summary>Destroys every node: the kept ones, then the current scene's.</summary>
    internal void DestroyAll()
    {
        foreach (var root in _persistent.ToArray()) DestroyNode(root);
        if (Scenes.ActiveScene is { } s)
            foreach (var root in s.RootList.ToArray()) DestroyNode(root);
    }
}
