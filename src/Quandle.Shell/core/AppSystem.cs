using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// The registry of one shell: the start-up node, the managers in the order they were added, the bus,
/// and the views that receive every bus message.
/// </summary>
public sealed class AppSystem
{
    private readonly Node _object;
    private readonly List<Manager> _managers = new();
    private readonly Messager<string> _messager = new();
    private readonly List<IMessage> _listeners = new();

    private AppSystem(Node node) => _object = node;

    /// <summary>The registry of the shell a node belongs to; null before its start-up component started it.</summary>
    public static AppSystem? Of(Node node) => ShellContext.Of(node.Engine).Registry;

    public Messager<string> messager => _messager;

    public Node node => _object;

    /// <summary>Creates the shell's registry on the start-up node and adds the managers in their fixed order. A second call does nothing.</summary>
    public static void Start(Node node)
    {
        var shell = ShellContext.Of(node.Engine);
        if (shell.Registry is not null) return;
        var app = new AppSystem(node);
        shell.Registry = app;
        app._messager.AddListener(app.OnMessage);
        var lua = app.Add<LuaManager>();
        var net = app.Add<NetManager>();
        // Socket events reach the scripts' "Network.OnSocket" on the main thread, looked up at each call;
        // once the VM is closed there is no one left to tell.
        net.OnSocket = (state, buffer) =>
        {
            if (lua.Vm is not null) lua.CallLua(NetManager.ScriptEntry, state, buffer);
        };
        app.Add<ResManager>();
        app.Add<PoolManager>();
        app.Add<SoundManager>();
        app.Add<ViewManager>();
        app.Add<GameManager>();
        app.Add<AppManager>();
        app.Add<LoadManager>();
    }

    public T Add<T>() where T : Manager, new()
    {
        var manager = new T();
        // Listed before it is created, so its when-created call-back already finds itself and every earlier manager.
        _managers.Add(manager);
        _object.AddComponent(manager);
        return manager;
    }

    public T? Get<T>() where T : class
    {
        foreach (var m in _managers)
            if (m is T t && !m.IsDestroyed) return t;
        return null;
    }

    public IReadOnlyList<Manager> managers => _managers;

    public void AddListener(IMessage listener) => _listeners.Add(listener);

    public void RemoveListener(IMessage listener) => _listeners.Remove(listener);

    public int listenerCount => _listeners.Count;

    /// <summary>
    /// Forwards a bus message to the listeners registered when the dispatch began. It walks a copy, so a
    /// listener may add or remove listeners (itself included) while it is being called.
    /// </summary>
    private void OnMessage(IEventData<string> data)
    {
        int count = _listeners.Count;
        if (count == 0) return;
        var snapshot = System.Buffers.ArrayPool<IMessage>.Shared.Rent(count);
        try
        {
            _listeners.CopyTo(0, snapshot, 0, count);
            for (int i = 0; i < count; i++)
            {
                var listener = snapshot[i];
                if (listener is null) continue;
                if (listener is Component c && c.IsDestroyed) continue;
                listener.OnMessage(data);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<IMessage>.Shared.Return(snapshot);
        }
    }
}
