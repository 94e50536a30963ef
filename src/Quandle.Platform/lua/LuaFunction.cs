using Quandle.Platform.Lua.Binding;

namespace Quandle.Platform.Lua;

/// <summary>
/// A Lua function held by .NET. Handles are counted: every <see cref="LuaFunctionStore.Get"/> of the same
/// function returns this object and adds one reference, every <see cref="Dispose"/> takes one away, and the Lua
/// function is let go when none is left. Calls run in protected mode on the VM's thread only; a script error
/// comes back as a <see cref="LuaException"/>.
/// </summary>
public sealed class LuaFunction : IDisposable, IEquatable<LuaFunction>
{
    private readonly LuaVm _vm;
    private int _refs = 1;

    internal LuaFunction(LuaVm vm, long id)
    {
        _vm = vm;
        Id = id;
    }

    /// <summary>The function's id in its VM; equal functions have equal ids.</summary>
    public long Id { get; }

    public LuaVm Vm => _vm;

    public bool IsDisposed => _refs <= 0;

    internal void AddRef() => _refs++;

    internal void MarkClosed() => _refs = 0;

    public void Dispose()
    {
        if (_refs <= 0) return;
        CheckThread();
        if (--_refs == 0) _vm.Functions.Release(Id);
    }

    /// <summary>Pushes the function (for callers that push their own arguments and use <see cref="LuaVm.Call"/>).</summary>
    public void Push(LuaState lua)
    {
        CheckUsable();
        _vm.Functions.Push(lua, Id);
    }

    public void Call()
    {
        Begin();
        _vm.Call(0, 0);
    }

    public void Call<T1>(T1 a1)
    {
        var lua = Begin();
        LuaConvert<T1>.Push(lua, a1);
        _vm.Call(1, 0);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var lua = Begin();
        LuaConvert<T1>.Push(lua, a1);
        LuaConvert<T2>.Push(lua, a2);
        _vm.Call(2, 0);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var lua = Begin();
        LuaConvert<T1>.Push(lua, a1);
        LuaConvert<T2>.Push(lua, a2);
        LuaConvert<T3>.Push(lua, a3);
        _vm.Call(3, 0);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var lua = Begin();
        LuaConvert<T1>.Push(lua, a1);
        LuaConvert<T2>.Push(lua, a2);
        LuaConvert<T3>.Push(lua, a3);
        LuaConvert<T4>.Push(lua, a4);
        _vm.Call(4, 0);
    }

    public R? Invoke<R>() => Finish<R>(Begin(), 0);

    public R? Invoke<T1, R>(T1 a1)
    {
        var lua = Begin();
        LuaConvert<T1>.Push(lua, a1);
        return Finish<R>(lua, 1);
    }

    public R? Invoke<T1, T2, R>(T1 a1, T2 a2)
    {
        var lua = Begin();
        LuaConvert<T1>.Push(lua, a1);
        LuaConvert<T2>.Push(lua, a2);
        return Finish<R>(lua, 2);
    }

    /// <summary>Calls with arguments of any bindable type (converted by their run-time type).</summary>
    public void CallWith(params object?[] args)
    {
        var lua = Begin();
        foreach (var a in args) LuaConverters.PushAny(lua, a);
        _vm.Call(args.Length, 0);
    }

    private LuaState Begin()
    {
        CheckUsable();
        var lua = _vm.State;
        if (!lua.CheckStack(8)) throw new LuaException("Lua stack overflow");
        _vm.Functions.Push(lua, Id);
        return lua;
    }

    private R? Finish<R>(LuaState lua, int args)
    {
        int top = lua.Top - args - 1;
        _vm.Call(args, 1);
        try
        {
            return LuaConvert<R>.TryRead(lua, -1, out var r) ? r : default;
        }
        finally { lua.SetTop(top); }
    }

    private void CheckUsable()
    {
        if (_refs <= 0) throw new ObjectDisposedException(nameof(LuaFunction), "the Lua function handle was disposed");
        CheckThread();
    }

    private void CheckThread()
    {
        if (!_vm.OnOwnerThread) throw new InvalidOperationException("Lua function handles are used on the main thread only");
        if (_vm.IsDisposed) throw new ObjectDisposedException(nameof(LuaVm));
    }

    public bool Equals(LuaFunction? other) => other is not null && other._vm == _vm && other.Id == Id;

    public override bool Equals(object? obj) => Equals(obj as LuaFunction);

    public override int GetHashCode() => HashCode.Combine(_vm, Id);

    public static bool operator ==(LuaFunction? a, LuaFunction? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(LuaFunction? a, LuaFunction? b) => !(a == b);
}
