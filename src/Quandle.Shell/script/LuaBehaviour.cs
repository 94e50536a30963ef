using Quandle.Platform.Lua;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Ties an interface node to a Lua module: calls the module's ".Awake" with the node when created and
/// ".Start" before its first frame, keeps the script click handlers of the view's buttons so they are
/// released together, and lets scripts broadcast bus messages.
/// </summary>
public sealed class LuaBehaviour : View
{
    private readonly Dictionary<int, LuaFunction> buttons = new();

    /// <summary>The Lua module (global table) of this view; empty means the node's name.</summary>
    public string luaModule = string.Empty;

    internal string moduleName => string.IsNullOrEmpty(luaModule) ? Node.Name : luaModule;

    internal int clickCount => buttons.Count;

    protected override void Awake()
    {
        base.Awake();
        luaMgr?.CallLua(moduleName + ".Awake", Node);
    }

    protected override void Start() => luaMgr?.CallLua(moduleName + ".Start");

    /// <summary>
    /// Binds <paramref name="luafunc"/> as the click handler of <paramref name="go"/>, replacing (and releasing) an
    /// earlier one. The view takes over the caller's reference of the handle.
    /// </summary>
    public void AddClick(Node? go, LuaFunction? luafunc)
    {
        if (go is null || go.IsDestroyed || luafunc is null || luafunc.IsDisposed) return;
        int key = go.InstanceId;
        // Released even when it is the same function again: handles are shared per function and counted, and
        // every add handed over one reference.
        if (buttons.TryGetValue(key, out var old)) old.Dispose();
        buttons[key] = luafunc;
        UiEventListener.Get(go).Click.Set(_ =>
        {
            // After ClearClick the listener may still point here; a released handler does nothing.
            if (!luafunc.IsDisposed) luafunc.Call(go);
        });
    }

    public void RemoveClick(Node? go)
    {
        if (go is null) return;
        if (buttons.Remove(go.InstanceId, out var f)) f.Dispose();
        go.GetComponent<UiEventListener>()?.Click.Clear();
    }

    /// <summary>Releases every stored handler; the listeners keep theirs, now pointing at released functions.</summary>
    public void ClearClick()
    {
        foreach (var f in buttons.Values)
            if (!f.IsDisposed) f.Dispose();
        buttons.Clear();
    }

    public void SendEvent(string message) => messager.Broadcast(message);

    protected override void OnDestroy()
    {
        ClearClick();
        base.OnDestroy();
    }
}
