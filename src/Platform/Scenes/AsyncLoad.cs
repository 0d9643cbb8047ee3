namespace Platform.Scenes;

/// <summary>
/// An asynchronous scene load. The scene is built on a worker; its nodes join the live
/// scene on the main thread, between frames, and then the load is done.
/// </summary>
public sealed class AsyncLoad
{
    private volatile float _progress;
    private volatile bool _built;
    private volatile bool _done;

    internal AsyncLoad(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }

    /// <summary>How far the load has come, 0..1; 1 once the scene is built.</summary>
    public float Progress => _progress;

    /// <summary>True once the loaded scene has replaced the one before it.</summary>
    public bool IsDone => _done;

    /// <summary>Set when the build failed; the load then never completes.</summary>
    public Exception? Error { get; internal set; }

    internal SceneBuilder? Result;
    internal bool Asynchronous;

    /// <summary>Its scene is being built on a worker (or has been).</summary>
    internal bool Building;
    internal bool IsBuilt => _built;

    internal void Report(float p)
    {
        if (p > _progress) _progress = p;
    }

    internal void MarkBuilt(SceneBuilder result)
    {
        Result = result;
        _progress = 1f;
        _built = true;
    }

    internal void MarkDone() => _done = true;
}
