using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>
/// Owns the script VM. When created it builds and binds the VM (native libraries, the shell's API, coroutine
/// waits); <see cref="StartLua"/> adds the data folder's scripts, runs the binding layer's start-up script and
/// starts the per-frame driver. Everything here runs on the main thread.
/// </summary>
public sealed class LuaManager : Manager
{
    /// <summary>The binding layer's start-up script, provided by the game's script folder.</summary>
    public const string StartupScript = "LuaHost";

    /// <summary>The VM; null after <see cref="Close"/>.</summary>
    public LuaVm? Vm { get; private set; }

    /// <summary>The per-frame driver; null before <see cref="StartLua"/> and after <see cref="Close"/>.</summary>
    public LuaLooper? Looper { get; private set; }

    protected override void Awake()
    {
        var vm = CreateBoundVm(Shell);
        LuaCoroutines.Of(vm).Host = this;
        Vm = vm;
        Engine.StartupTrace.Mark("shell context made, script VM bound");
    }

    /// <summary>
    /// A VM as scripts get it, not yet started: the default search folder, the native libraries, the shell's API
    /// and the coroutine waits (which still need a host component before a script waits). The API reference is
    /// read from such a VM.
    /// </summary>
    public static LuaVm CreateBoundVm(ShellContext shell)
    {
        var vm = new LuaVm(shell.Log);
        try
        {
            vm.AddSearchPath(LuaConst.luaResDir(shell.App));
            LuaNativeLibraries.OpenAll(vm);
            vm.State.SetTop(0);
            LuaBinder.Bind(vm, shell);
            LuaCoroutines.Of(vm).Install();
            return vm;
        }
        catch
        {
            vm.Dispose();
            throw;
        }
    }

    /// <summary>Adds DataPath + "lua" to the search folders, runs the start-up script and starts the driver. A script error is a <see cref="LuaException"/>.</summary>
    public void StartLua()
    {
        var vm = OpenVm;
        vm.AddSearchPath(Shell.DataPath + "lua");
        vm.DoFile(StartupScript);
        StartLooper();
    }

    private void StartLooper()
    {
        if (Looper is not null) return;
        Looper = Node.AddComponent<Quandle.Platform.Lua.LuaLooper>();
        Looper.Vm = Vm;
    }

    /// <summary>Runs the script file <paramref name="filename"/> (no extension) from the search folders.</summary>
    public void DoFile(string filename) => OpenVm.DoFile(filename);

    // The function is found by name for each call (the scripts may replace it at any time) and called without
    // keeping a handle, so a call every frame allocates nothing. A missing function is logged and skipped.
    public void CallLua(string funcName)
    {
        var vm = OpenVm;
        if (vm.PushFunction(funcName)) vm.Call(0, 0);
    }

    public void CallLua<T>(string funcName, T args)
    {
        var vm = OpenVm;
        if (!vm.PushFunction(funcName)) return;
        LuaConvert<T>.Push(vm.State, args);
        vm.Call(1, 0);
    }

    public void CallLua<T1, T2>(string funcName, T1 args1, T2 args2)
    {
        var vm = OpenVm;
        if (!vm.PushFunction(funcName)) return;
        LuaConvert<T1>.Push(vm.State, args1);
        LuaConvert<T2>.Push(vm.State, args2);
        vm.Call(2, 0);
    }

    /// <summary>Runs Lua source text and returns its first result as <typeparamref name="R1"/>; empty text returns the empty value at once.</summary>
    public R1? InvokeString<R1>(string? luaString)
    {
        if (string.IsNullOrEmpty(luaString)) return default;
        var vm = OpenVm;
        var state = vm.State;
        int top = state.Top;
        try
        {
            vm.DoString(luaString, luaString, 1);
            return LuaConvert<R1>.TryRead(state, -1, out var r) ? r : default;
        }
        finally { state.SetTop(top); }
    }

    /// <summary>One full garbage-collection cycle.</summary>
    public void LuaGC() => Vm?.Collect();

    /// <summary>Destroys the driver and disposes the VM; a second call does nothing.</summary>
    public void Close()
    {
        if (Vm is null) return;
        if (Looper is not null)
        {
            Looper.Vm = null;
            if (!Looper.IsDestroyed) Engine.Destroy(Looper);
            Looper = null;
        }
        Vm.Dispose();
        Vm = null;
    }

    private LuaVm OpenVm => Vm ?? throw new InvalidOperationException("the Lua VM is closed");
}
