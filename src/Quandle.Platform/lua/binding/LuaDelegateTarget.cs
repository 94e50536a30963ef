namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// The object behind a delegate made from a Lua function: its methods call the function. The delegate holds one
/// reference of the handle; <see cref="LuaDelegates.Release"/> gives it back at once, and a delegate that is
/// simply dropped gives it back when .NET collects it (on the VM's thread, at its next chance).
/// </summary>
public sealed class LuaDelegateTarget : Ui.IUiHandlerIdentity
{
    public LuaDelegateTarget(LuaFunction function) => Function = function;

    ~LuaDelegateTarget() => Function.Vm.Functions.ReleaseLater(Function);

    internal void ReleaseNow()
    {
        GC.SuppressFinalize(this);
        Function.Dispose();
    }

    public LuaFunction Function { get; }

    /// <summary>Two delegates made for one Lua function are one handler to the toolkit.</summary>
    object Ui.IUiHandlerIdentity.Identity => Function;

    public void Call() => Function.Call();
    public void Call<T1>(T1 a1) => Function.Call(a1);
    public void Call<T1, T2>(T1 a1, T2 a2) => Function.Call(a1, a2);
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3) => Function.Call(a1, a2, a3);
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Call(a1, a2, a3, a4);
    public R? Invoke<R>() => Function.Invoke<R>();
    public R? Invoke<T1, R>(T1 a1) => Function.Invoke<T1, R>(a1);
    public R? Invoke<T1, T2, R>(T1 a1, T2 a2) => Function.Invoke<T1, T2, R>(a1, a2);
}
