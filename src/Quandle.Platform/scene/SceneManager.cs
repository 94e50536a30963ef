namespace Quandle.Platform.Scene;

/// <summary>
/// The scenes the build knows by index (each built by code, or later from a bundle) and the loaded ones.
/// Nodes marked to survive scene changes live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _buildScenes = new();
    private readonly List<Scene> _loaded = new();

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(-1, "KeepAcrossScenes");
        ActiveScene = new Scene(0, "Untitled");
        _loaded.Add(ActiveScene);
    }

    /// <summary>Holds the roots that survive scene changes.</summary>
    public Scene Persistent { get; }

    /// <summary>New root nodes are created in this scene.</summary>
    public Scene ActiveScene { get; set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => _buildScenes[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _buildScenes.ContainsKey(buildIndex);

    public Scene? GetLoaded(int buildIndex) => _loaded.Find(s => s.BuildIndex == buildIndex);

    /// <summary>Loads a registered scene now. In single mode every other scene's nodes are destroyed at the end of the frame.</summary>
    public Scene Load(int buildIndex, SceneMode mode = SceneMode.Single)
    {
        if (!_buildScenes.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException($"scene {buildIndex} is not in the build", nameof(buildIndex));
        if (mode == SceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) Unload(s);
        }
        var scene = new Scene(buildIndex, entry.Name);
        _loaded.Add(scene);
        var previous = ActiveScene;
        ActiveScene = scene;
        try
        {
            entry.Build(scene);
        }
        finally
        {
            if (mode == SceneMode.Additive && previous.IsLoaded) ActiveScene = previous;
        }
        return scene;
    }

    public void Unload(Scene scene)
    {
        if (scene == Persistent || !scene.IsLoaded) return;
        foreach (var root in scene.Roots.ToArray()) _engine.Destroy(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[0] : CreateEmpty();
    }

    private Scene CreateEmpty()
    {
        var s = new Scene(-2, "Empty");
        _loaded.Add(s);
        return s;
    }

    public void KeepAcrossScenes(Node node)
    {
        var root = node.Root;
        if (root.Scene != Persistent) root.MoveToScene(Persistent);
    }
}
