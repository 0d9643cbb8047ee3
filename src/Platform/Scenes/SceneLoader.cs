using System.Diagnostics;
using Platform.Rendering;

namespace Platform.Scenes;

/// <summary>
/// Loads scenes by name or build index, plainly or asynchronously. A loaded scene replaces
/// the current one between frames; nodes kept across loads stay.
///
/// With <see cref="Spread"/> on (a game in a window), the last steps of a load are spread over
/// frames so that none of them stalls: a plain load is built on a worker too (holding the last
/// picture meanwhile; an asynchronous one is built while the current scene plays on); then,
/// holding the last picture, the current scene goes, the new scene's meshes and pictures go to
/// the screen, and its components are created, shown and begun, a slice at a time, in the order
/// they would be in one go. The game's clock stands still while the picture is held, so what the
/// scene does from its first frame on is the same as in one go.
/// </summary>
public sealed class SceneLoader
{
    private readonly Engine _engine;
    private readonly SceneCatalog _catalog;
    private readonly Queue<AsyncLoad> _pending = new();
    private Settling? _settling;

    internal SceneLoader(Engine engine, SceneCatalog catalog)
    {
        _engine = engine;
        _catalog = catalog;
    }

    public SceneCatalog Catalog => _catalog;

    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;

    /// <summary>Raised on the main thread after a scene has joined and its nodes were created.</summary>
    public event Action<Scene>? SceneShown;

    /// <summary>Raised on the main thread when an asynchronous load is asked for.</summary>
    public event Action<AsyncLoad>? AsyncLoadStarted;

    /// <summary>
    /// Spreads the end of every load over frames (see the class). Takes effect only where the
    /// screen can hold its last picture; off, a load joins in one go between two frames.
    /// </summary>
    public bool Spread { get; set; }

    /// <summary>Which scenes <see cref="Spread"/> spreads the loads of (by name); null spreads every one.</summary>
    public Func<string, bool>? SpreadWhen { get; set; }

    /// <summary>Work a frame that holds the last picture gives a spread load, in milliseconds (the frame draws next to nothing itself).</summary>
    public double HeldSliceMilliseconds { get; set; } = 18;

    /// <summary>
    /// True while the screen holds its last picture for a load being put together: the engine
    /// then runs no hooks, no physics and no timed sequences, and its clock stands still.
    /// </summary>
    public bool HoldsFrame => _settling is { Holding: true } || (_pending.Count > 0 && _pending.Peek() is { Asynchronous: false, Building: true } next && Spreads(next));

    /// <summary>
    /// True while a load on its way is one that is spread over frames, and so may hold the last
    /// picture up when it joins (the screen then keeps a copy of each frame till it does). A load
    /// that joins in one go holds nothing, and a frame copied for it would only slow that frame.
    /// </summary>
    public bool MayHoldFrame
    {
        get
        {
            if (!Spread) return false;
            foreach (var load in _pending)
                if (SpreadWhen?.Invoke(load.SceneName) ?? true) return true;
            return false;
        }
    }

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public void LoadScene(string name) => LoadScene(Resolve(name));

    public void LoadScene(int buildIndex)
    {
        if (!Valid(buildIndex)) return;
        var load = new AsyncLoad(_catalog.NameOf(buildIndex)!, buildIndex);
        _pending.Enqueue(load);
    }

    /// <summary>Starts building a scene on a worker; it replaces the current one when built.</summary>
    public AsyncLoad LoadSceneAsync(string name) => LoadSceneAsync(Resolve(name), name);

    public AsyncLoad LoadSceneAsync(int buildIndex) => LoadSceneAsync(buildIndex, null);

    private AsyncLoad LoadSceneAsync(int buildIndex, string? askedName)
    {
        var load = new AsyncLoad(_catalog.NameOf(buildIndex) ?? askedName ?? buildIndex.ToString(), buildIndex);
        if (!Valid(buildIndex)) return load; // never completes, like a load that cannot finish
        load.Asynchronous = true;
        _pending.Enqueue(load);
        AsyncLoadStarted?.Invoke(load);
        BuildOnWorker(load);
        return load;
    }

    private void BuildOnWorker(AsyncLoad load)
    {
        var factory = _catalog.FactoryOf(load.BuildIndex);
        load.Building = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            var builder = new SceneBuilder(load.SceneName, load.BuildIndex, load.Report);
            try
            {
                factory(builder);
                load.MarkBuilt(builder);
            }
            catch (Exception e)
            {
                // said before the load is seen to have failed, so whoever waits on it finds the line
                _engine.Log.Warning("Loading scene " + load.SceneName + " failed: " + e.Message);
                load.Error = e;
            }
        }, null);
    }

    /// <summary>Loads a scene right now on this thread (the first scene of the game).</summary>
    public void LoadNow(int buildIndex)
    {
        if (!Valid(buildIndex)) return;
        var builder = new SceneBuilder(_catalog.NameOf(buildIndex)!, buildIndex, null);
        _catalog.FactoryOf(buildIndex)(builder);
        Activate(builder);
    }

    public void LoadNow(string name) => LoadNow(Resolve(name));

    public bool IsLoading => _pending.Count > 0 || _settling is not null;

    private bool Spreads(AsyncLoad load) => Spread && _engine.Graphics.CanRepeatFrame && (SpreadWhen?.Invoke(load.SceneName) ?? true);

    /// <summary>Joins every finished load, in the order they were asked for (or the next slice of one, when spread).</summary>
    internal void ApplyPending()
    {
        if (_settling is not null || (_pending.Count > 0 && Spreads(_pending.Peek())))
        {
            ApplySpread();
            return;
        }
        while (_pending.Count > 0)
        {
            var next = _pending.Peek();
            if (next.Error is not null) { _pending.Dequeue(); continue; }
            if (!next.IsBuilt)
            {
                // A plain load builds here, on the main thread.
                if (!next.Asynchronous)
                {
                    if (!BuildHere(next)) continue;
                }
                else return;
            }
            _pending.Dequeue();
            Activate(next.Result!);
            next.MarkDone();
        }
    }

    private bool BuildHere(AsyncLoad next)
    {
        var builder = new SceneBuilder(next.SceneName, next.BuildIndex, null);
        try { _catalog.FactoryOf(next.BuildIndex)(builder); }
        catch (Exception e)
        {
            _pending.Dequeue();
            _engine.Log.Warning("Loading scene " + next.SceneName + " failed: " + e.Message);
            if (_engine.RethrowErrors) throw;
            return false;
        }
        next.MarkBuilt(builder);
        return true;
    }

    private void Activate(SceneBuilder built)
    {
        _engine.Runtime.ReplaceScene();
        var scene = new Scene(built.SceneName, built.BuildIndex);
        ActiveScene = scene;
        scene.RootList.AddRange(built.RootList);
        _engine.Runtime.JoinScene(scene);
        Shown(scene);
        // In the window a load in one go stalls its frame anyway: the room its scratch took goes
        // back with it, as at the end of a spread load.
        if (Spread) Tidy.Up(handBack: true);
    }

    private void Shown(Scene scene)
    {
        // the screen lets go of meshes no longer wanted that the new scene does not show
        _engine.Graphics.Forget(_engine.Runtime.Shows);
        _engine.Runtime.ForgetShown();
        _engine.World.GetReady();
        SceneShown?.Invoke(scene);
    }

    // ---- spread over frames ----

    private void ApplySpread()
    {
        // the frame that finished a load held the picture to the end; this one is the new scene's first
        if (_settling is { Done: true }) _settling = null;
        var clock = Stopwatch.StartNew();
        do
        {
            if (_settling is { } s)
            {
                s.Step(clock, HeldSliceMilliseconds);
                return;
            }
            if (_pending.Count == 0) return;
            var next = _pending.Peek();
            if (next.Error is not null) { _pending.Dequeue(); continue; }
            if (!Spreads(next))
            {
                ApplyPending();
                return;
            }
            if (!next.IsBuilt)
            {
                // a plain load goes to a worker too, the last picture held meanwhile
                if (!next.Asynchronous && !next.Building) BuildOnWorker(next);
                return;
            }
            _pending.Dequeue();
            _settling = new Settling(this, next);
        } while (clock.Elapsed.TotalMilliseconds < HeldSliceMilliseconds);
    }

    /// <summary>A built load on its way in, a slice at a time: the swap, the uploads, then the joining.</summary>
    private sealed class Settling
    {
        // The collector runs after the old scene goes, after every so many bytes of uploads (the
        // arrays they let go of go) and at the end: what the screen takes and what the heap lets
        // go of are then never both held for long.
        private const long TidyEvery = 6 << 20;

        private enum Stage { Swap, Upload, Create, Show, Begin }

        private readonly SceneLoader _loader;
        private readonly AsyncLoad _load;
        private readonly List<(Mesh? Mesh, Sprite? Sprite)> _uploads = new();
        private readonly List<(Mesh Mesh, Material Material, bool Backdrop)> _rehearsals = new();
        private Stage _stage;
        private int _next;
        private long _sinceTidy;
        private bool _tidiedAtEnd;
        private Scene? _scene;
        private List<Component>? _joining;
        private SceneRuntime.BeginPass? _begins;

        public Settling(SceneLoader loader, AsyncLoad load)
        {
            _loader = loader;
            _load = load;
            var seenMeshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
            var seenSprites = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
            var kinds = new HashSet<(Sprite?, bool, bool)>();
            foreach (var root in load.Result!.RootList)
                root.Walk(n =>
                {
                    foreach (var c in n.Components)
                        if (c is MeshRenderer r)
                        {
                            if (r.Mesh is { } m && seenMeshes.Add(m)) _uploads.Add((m, null));
                            if (r.Material?.Texture is { } t && seenSprites.Add(t)) _uploads.Add((null, t));
                            // one of each kind of surface is drawn unseen before the scene shows
                            if (r.Mesh is { } rm && r.Material is { } mat && kinds.Add((mat.Texture, mat.DepthWrite, r.Backdrop)))
                                _rehearsals.Add((rm, mat, r.Backdrop));
                        }
                });
        }

        /// <summary>The picture is held all the way (the caller's scene, as it was last drawn).</summary>
        public bool Holding => true;

        /// <summary>The scene has joined and begun (the frame that did it still holds the picture).</summary>
        public bool Done { get; private set; }

        /// <summary>Works until the frame's budget is spent, or the load is done.</summary>
        public void Step(Stopwatch clock, double budget)
        {
            var engine = _loader._engine;
            var runtime = engine.Runtime;
            bool Spent() => clock.Elapsed.TotalMilliseconds >= budget;
            while (true)
            {
                switch (_stage)
                {
                    case Stage.Swap:
                        runtime.ReplaceScene();
                        var built = _load.Result!;
                        _scene = new Scene(built.SceneName, built.BuildIndex);
                        _loader.ActiveScene = _scene;
                        _scene.RootList.AddRange(built.RootList);
                        // the old scene's retired meshes leave the screen before the new ones come
                        engine.Graphics.Forget(runtime.Shows);
                        runtime.ForgetShown();
                        _sinceTidy = TidyEvery;
                        _stage = Stage.Upload;
                        if (Spent()) return;
                        break;
                    case Stage.Upload:
                        while (_next < _uploads.Count)
                        {
                            if (_sinceTidy >= TidyEvery)
                            {
                                Tidy.Up();
                                _sinceTidy = 0;
                                if (Spent()) return;
                            }
                            var (mesh, sprite) = _uploads[_next++];
                            if (mesh is not null)
                            {
                                engine.Graphics.Prepare(mesh);
                                _sinceTidy += (long)mesh.VertexCount * 28 + mesh.IndexCount * 2;
                            }
                            else engine.Graphics.Prepare(sprite!, onWorld: true);
                            if (Spent()) return;
                        }
                        foreach (var (mesh, material, backdrop) in _rehearsals) engine.Graphics.Rehearse(mesh, material, backdrop);
                        _joining = runtime.Register(_scene!);
                        _next = 0;
                        _stage = Stage.Create;
                        if (Spent()) return;
                        break;
                    case Stage.Create:
                        while (_next < _joining!.Count)
                        {
                            runtime.Create(_joining[_next++]);
                            if (Spent()) return;
                        }
                        _next = 0;
                        _stage = Stage.Show;
                        break;
                    case Stage.Show:
                        while (_next < _joining!.Count)
                        {
                            runtime.Show(_joining[_next++]);
                            if (Spent()) return;
                        }
                        _loader.Shown(_scene!);
                        _load.MarkDone();
                        _begins = runtime.StartBegins();
                        _stage = Stage.Begin;
                        break;
                    case Stage.Begin:
                        while (_begins!.Next())
                            if (Spent()) return;
                        // held frames go on until the screen has drawn each kind of surface once
                        if (engine.Graphics.Rehearsals > 0) return;
                        if (!_tidiedAtEnd)
                        {
                            _tidiedAtEnd = true;
                            Tidy.Up(handBack: true);
                            if (Spent()) return;
                        }
                        Done = true;
                        return;
                }
            }
        }
    }

    private int Resolve(string name)
    {
        int i = _catalog.IndexOf(name);
        if (i < 0) _engine.Log.Warning("There is no scene named " + name + ".");
        return i;
    }

    private bool Valid(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < _catalog.Count) return true;
        if (buildIndex != -1) _engine.Log.Warning("There is no scene with build index " + buildIndex + ".");
        return false;
    }
}
