using Quandle.Platform.Assets;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Named pools of nodes made from one template each, so the game reuses cards and chips instead of rebuilding them.</summary>
public sealed class PoolManager : Manager
{
    public const string PoolRootName = "ObjectPool";

    private Node? m_PoolRootObject;
    private readonly Dictionary<string, NodePool> m_NodePools = new(StringComparer.Ordinal);

    /// <summary>The parent of every idle pooled node, created under the manager's node on first use.</summary>
    internal Node PoolRootObject
    {
        get
        {
            if (!m_PoolRootObject.Exists())
            {
                var root = Engine.CreateNode(PoolRootName);
                root.SetParent(Node, worldPositionStays: true);
                root.LocalScale = System.Numerics.Vector3.One;
                root.LocalPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = root;
            }
            return m_PoolRootObject!;
        }
    }

    /// <summary>Creates a pool under the name; a replaced pool's idle nodes are destroyed.</summary>
    public NodePool CreatePool(string poolName, int initSize, int maxSize, NodeTemplate template)
    {
        var pool = new NodePool(poolName, template, initSize, maxSize, PoolRootObject);
        if (m_NodePools.TryGetValue(poolName, out var old)) old.DestroyIdle();
        m_NodePools[poolName] = pool;
        return pool;
    }

    public int PoolCount => m_NodePools.Count;

    /// <summary>Idle nodes waiting in every pool.</summary>
    public int IdleNodeCount
    {
        get
        {
            int n = 0;
            foreach (var pool in m_NodePools.Values) n += pool.availableCount;
            return n;
        }
    }

    /// <summary>Nodes the current pools have instantiated; it stops rising once the pools cover what the game holds at once.</summary>
    public int MadeNodeCount
    {
        get
        {
            int n = 0;
            foreach (var pool in m_NodePools.Values) n += pool.madeCount;
            return n;
        }
    }

    public NodePool? GetPool(string poolName) => m_NodePools.TryGetValue(poolName, out var p) ? p : null;

    public Node? Get(string poolName)
    {
        if (!m_NodePools.TryGetValue(poolName, out var pool))
        {
            Engine.Log.Error("Invalid pool name: " + poolName);
            return null;
        }
        var node = pool.NextAvailableObject();
        if (node is null) Engine.Log.Warning("No object available in pool: " + poolName);
        return node;
    }

    public void Release(string poolName, Node go)
    {
        if (m_NodePools.TryGetValue(poolName, out var pool)) pool.RecycleObjectToPool(poolName, go);
        else Engine.Log.Warning("No pool with name: " + poolName);
    }
}
