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
    private readonly List<(SceneLoadOperation Op, SceneMode Mode, Scene? Target)> _pending = new();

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

    /// <summary>Starts loading a scene; it is built at the start of the next frame's updates and the operation then reports done.</summary>
    public SceneLoadOperation LoadAsync(int buildIndex, SceneMode mode = SceneMode.Single)
    {
        if (!_buildScenes.ContainsKey(buildIndex))
            throw new ArgumentException($"scene {buildIndex} is not in the build", nameof(buildIndex));
        var op = new SceneLoadOperation(buildIndex, isUnload: false);
        _pending.Add((op, mode, null));
        return op;
    }

    /// <summary>Starts unloading every loaded copy of a scene; done on the next frame.</summary>
    public SceneLoadOperation UnloadAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex, isUnload: true);
        _pending.Add((op, SceneMode.Additive, null));
        return op;
    }

    /// <summary>Runs the load and unload operations started before this frame.</summary>
    internal void RunPending()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (op, mode, _) in batch)
        {
            try
            {
                if (op.IsUnload)
                {
                    foreach (var s in _loaded.ToArray())
                        if (s.BuildIndex == op.BuildIndex) Unload(s);
                }
                else
                {
                    op.Scene = Load(op.BuildIndex, mode);
                }
            }
            catch (Exception ex)
            {
                op.Failure = ex;
                _engine.Log.Exception(ex, $"scene {(op.IsUnload ? "unload" : "load")} {op.BuildIndex}");
            }
            op.IsDone = true;
        }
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
