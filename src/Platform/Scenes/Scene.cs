namespace Platform.Scenes;

/// <summary>A loaded scene: its name, build index and top-level nodes.</summary>
public sealed class Scene
{
    internal readonly List<SceneNode> RootList = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<SceneNode> Roots => RootList;
}

/// <summary>Builds one scene's nodes; handed to a scene's factory.</summary>
public sealed class SceneBuilder
{
    private readonly Action<float>? _progress;
    internal readonly List<SceneNode> RootList = new();

    /// <summary>The top-level nodes built so far.</summary>
    public IReadOnlyList<SceneNode> Roots => RootList;

    public SceneBuilder(string name, int buildIndex) : this(name, buildIndex, null) { }

    internal SceneBuilder(string name, int buildIndex, Action<float>? progress)
    {
        SceneName = name;
        BuildIndex = buildIndex;
        _progress = progress;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }

    /// <summary>Creates a top-level node of the scene.</summary>
    public SceneNode Root(string name, string tag = "Untagged")
    {
        var n = new SceneNode(name, tag);
        RootList.Add(n);
        return n;
    }

    /// <summary>Adds an existing node as a top-level node.</summary>
    public SceneNode Add(SceneNode node)
    {
        RootList.Add(node);
        return node;
    }

    /// <summary>Reports how far the build has come, 0..1. Asynchronous loads show it.</summary>
    public void Progress(float fraction) => _progress?.Invoke(Math.Clamp(fraction, 0f, 1f));
}

/// <summary>
/// Makes the content of a scene. It may run on a worker thread during an asynchronous
/// load: it builds nodes and fills components' fields, and must not touch live state.
/// </summary>
public delegate void SceneFactory(SceneBuilder scene);

/// <summary>The scenes of the game by name, in build order.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, SceneFactory Factory)> _scenes = new();

    /// <summary>Registers a scene; returns its build index.</summary>
    public int Add(string name, SceneFactory factory)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException("A scene named " + name + " is already registered.");
        _scenes.Add((name, factory));
        return _scenes.Count - 1;
    }

    public int Count => _scenes.Count;

    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
            if (_scenes[i].Name == name) return i;
        return -1;
    }

    public string? NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _scenes.Count ? _scenes[buildIndex].Name : null;

    internal SceneFactory FactoryOf(int buildIndex) => _scenes[buildIndex].Factory;

    public IEnumerable<string> Names => _scenes.Select(s => s.Name);
}
