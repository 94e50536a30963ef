using Quandle.Platform.Assets;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// Idle nodes instantiated from one template, handed out last in, first out. Idle nodes are inactive and
/// sit under the pool root; a node handed out belongs to the caller until it is recycled.
/// </summary>
public sealed class NodePool
{
    private readonly int _maxSize;
    private readonly int _poolSize;
    private readonly string _poolName;
    private readonly Node _poolRoot;
    private readonly NodeTemplate _poolTemplate;
    private readonly Dictionary<int, Node> _dicAvailableObjs = new();
    private readonly List<int> _lstAvailableIds = new();
    private int _madeCount;

    public NodePool(string poolName, NodeTemplate template, int initCount, int maxSize, Node pool)
    {
        _poolName = poolName;
        _poolTemplate = template;
        _poolSize = initCount;
        _maxSize = maxSize;
        _poolRoot = pool;
        for (int i = 0; i < initCount; i++) AddObjectToPool(NodeInstance());
    }

    public string poolName => _poolName;
    public int maxSize => _maxSize;
    public int poolSize => _poolSize;
    public int availableCount => _lstAvailableIds.Count;

    /// <summary>Nodes this pool has instantiated since it was made (idle, handed out, or destroyed by their taker).</summary>
    public int madeCount => _madeCount;

    /// <summary>The most recently idled node, or a new one when none is idle; it stays inactive under the pool root.</summary>
    public Node? NextAvailableObject()
    {
        int n = _lstAvailableIds.Count;
        if (n == 0)
        {
            AddObjectToPool(NodeInstance());
            n = _lstAvailableIds.Count;
        }
        int id = _lstAvailableIds[n - 1];
        _lstAvailableIds.RemoveAt(n - 1);
        return _dicAvailableObjs.Remove(id, out var node) ? node : null;
    }

    /// <summary>Takes a node back when <paramref name="pool"/> names this pool.</summary>
    public void RecycleObjectToPool(string pool, Node po)
    {
        if (string.Equals(pool, _poolName, StringComparison.Ordinal)) AddObjectToPool(po);
        else ShellContext.Of(_poolRoot.Engine).DebugLog.Error("ReturnObjectToPool Error:" + _poolName);
    }

    internal Node NodeInstance()
    {
        _madeCount++;
        return _poolTemplate.Instantiate(_poolRoot.Engine, null);
    }

    internal void AddObjectToPool(Node go)
    {
        int id = go.InstanceId;
        if (_dicAvailableObjs.ContainsKey(id)) return;
        _lstAvailableIds.Add(id);
        _dicAvailableObjs.Add(id, go);
        go.SetParent(_poolRoot, worldPositionStays: false);
        go.SetActive(false);
    }

    /// <summary>Destroys the idle nodes (used when the pool is replaced: nothing would ever reuse them).</summary>
    internal void DestroyIdle()
    {
        foreach (var node in _dicAvailableObjs.Values) _poolRoot.Engine.Destroy(node);
        _dicAvailableObjs.Clear();
        _lstAvailableIds.Clear();
    }
}
