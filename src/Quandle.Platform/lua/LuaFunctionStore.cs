namespace Quandle.Platform.Lua;

/// <summary>
/// The handles .NET holds on Lua functions. A weak-keyed table gives each function one id for as long as the
/// function lives, so the same function always yields an equal handle (and, while held, the same handle object);
/// a strong table keeps the functions that have live handles.
/// </summary>
public sealed class LuaFunctionStore
{
    private readonly LuaVm _vm;
    private readonly int _idsRef;   // function -> id, weak keys
    private readonly int _heldRef;  // id -> function, while a handle is live
    private readonly Dictionary<long, LuaFunction> _live = new();
    private long _nextId = 1;

    internal LuaFunctionStore(LuaVm vm)
    {
        _vm = vm;
        var lua = vm.State;
        lua.NewTable();
        lua.NewTable(0, 1);
        lua.PushString("k");
        lua.RawSetField(-2, "__mode");
        lua.SetMetatable(-2);
        _idsRef = lua.Ref();
        lua.NewTable();
        _heldRef = lua.Ref();
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<LuaFunction> _releaseLater = new();

    /// <summary>Queues a handle to dispose on the VM's thread (from a finaliser, say).</summary>
    internal void ReleaseLater(LuaFunction f) => _releaseLater.Enqueue(f);

    /// <summary>Disposes the handles queued by <see cref="ReleaseLater"/>; runs on the VM's thread.</summary>
    public void DrainReleases()
    {
        if (_vm.IsDisposed || !_vm.OnOwnerThread) return;
        while (_releaseLater.TryDequeue(out var f)) f.Dispose();
    }

    /// <summary>Handles not yet disposed.</summary>
    public int LiveCount => _live.Count;

    /// <summary>A handle of the function at <paramref name="index"/> (null when it is not a function); the caller disposes it.</summary>
    public LuaFunction? Get(LuaState lua, int index)
    {
        if (lua.TypeOf(index) != LuaType.Function) return null;
        if (!_releaseLater.IsEmpty) DrainReleases();
        index = lua.AbsIndex(index);
        lua.GetRef(_idsRef);
        lua.PushValue(index);
        long id;
        if (lua.RawGet(-2) == LuaType.Number)
        {
            id = lua.ToInteger(-1);
            lua.Pop(2);
        }
        else
        {
            lua.Pop(1);
            id = _nextId++;
            lua.PushValue(index);
            lua.PushInteger(id);
            lua.RawSet(-3);
            lua.Pop(1);
        }
        if (_live.TryGetValue(id, out var handle))
        {
            handle.AddRef();
            return handle;
        }
        lua.GetRef(_heldRef);
        lua.PushValue(index);
        lua.RawSetInteger(-2, id);
        lua.Pop(1);
        handle = new LuaFunction(_vm, id);
        _live[id] = handle;
        return handle;
    }

    /// <summary>Pushes the function of a live handle.</summary>
    internal void Push(LuaState lua, long id)
    {
        lua.GetRef(_heldRef);
        lua.RawGetInteger(-1, id);
        lua.Remove(-2);
    }

    internal void Release(long id)
    {
        if (!_live.Remove(id) || _vm.IsDisposed) return;
        var lua = _vm.State;
        lua.GetRef(_heldRef);
        lua.PushNil();
        lua.RawSetInteger(-2, id);
        lua.Pop(1);
    }

    internal void OnClosing()
    {
        foreach (var h in _live.Values) h.MarkClosed();
        _live.Clear();
    }
}
