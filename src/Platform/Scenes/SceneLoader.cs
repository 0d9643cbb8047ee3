namespace Platform.Scenes;

/// <summary>
/// Loads scenes by name or build index, plainly or asynchronously. A loaded scene replaces
/// the current one between frames; nodes kept across loads stay.
/// </summary>
public sealed class SceneLoader
{
    private readonly Engine _engine;
    private readonly SceneCatalog _catalog;
    private readonly Queue<AsyncLoad> _pending = new();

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
        var factory = _catalog.FactoryOf(buildIndex);
        load.Asynchronous = true;
        _pending.Enqueue(load);
        AsyncLoadStarted?.Invoke(load);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            var builder = new SceneBuilder(load.SceneName, buildIndex, load.Report);
            try
            {
                factory(builder);
                load.MarkBuilt(builder);
            }
            catch (Exception e)
            {
                load.Error = e;
                _engine.Log.Warning("Loading scene " + load.SceneName + " failed: " + e.Message);
            }
        }, null);
        return load;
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

    public bool IsLoading => _pending.Count > 0;

    /// <summary>Joins every finished load, in the order they were asked for.</summary>
    internal void ApplyPending()
    {
        while (_pending.Count > 0)
        {
            var next = _pending.Peek();
            if (next.Error is not null) { _pending.Dequeue(); continue; }
            if (!next.IsBuilt)
            {
                // A plain load builds here, on the main thread.
                if (!next.Asynchronous)
                {
                    var builder = new SceneBuilder(next.SceneName, next.BuildIndex, null);
                    try { _catalog.FactoryOf(next.BuildIndex)(builder); }
                    catch (Exception e)
                    {
                        _pending.Dequeue();
                        _engine.Log.Warning("Loading scene " + next.SceneName + " failed: " + e.Message);
                        if (_engine.RethrowErrors) throw;
                        continue;
                    }
                    next.MarkBuilt(builder);
                }
                else return;
            }
            _pending.Dequeue();
            Activate(next.Result!);
            next.MarkDone();
        }
    }

    private void Activate(SceneBuilder built)
    {
        _engine.Runtime.ReplaceScene();
        var scene = new Scene(built.SceneName, built.BuildIndex);
        ActiveScene = scene;
        scene.RootList.AddRange(built.RootList);
        _engine.Runtime.JoinScene(scene);
        SceneShown?.Invoke(scene);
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
