using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;
using Quandle.Platform.Tasks;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua;

/// <summary>
/// Waits for Lua coroutines, run as frame tasks on a host component: the six globals <c>WaitForSeconds(s, co)</c>,
/// <c>WaitForFixedUpdate(co)</c>, <c>WaitForEndOfFrame(co)</c>, <c>Yield(co [, frames])</c>, <c>StopWait(co)</c>
/// and <c>WrapLuaCoroutine(co)</c>, plus the support chunk that builds <c>coroutine.start</c>, <c>wait</c>,
/// <c>step</c>, <c>waitforfixedupdate</c>, <c>waitforendofframe</c> and <c>stop</c> on them. A coroutine
/// that fails after a wait is logged with its traceback.
/// </summary>
public sealed unsafe class LuaCoroutines
{
    private readonly LuaVm _vm;
    private readonly Dictionary<nint, (FrameTask Task, int Ref)> _waiting = new();

    private LuaCoroutines(LuaVm vm) => _vm = vm;

    public static LuaCoroutines Of(LuaVm vm) => vm.GetService(v => new LuaCoroutines(v));

    /// <summary>The component whose frame tasks carry the waits.</summary>
    public Component? Host { get; set; }

    /// <summary>Coroutines waiting right now.</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>Registers the six globals and runs the support chunk.</summary>
    public void Install()
    {
        var lua = _vm.State;
        Set(lua, "WaitForSeconds", &WaitForSecondsFn);
        Set(lua, "WaitForFixedUpdate", &WaitForFixedUpdateFn);
        Set(lua, "WaitForEndOfFrame", &WaitForEndOfFrameFn);
        Set(lua, "Yield", &YieldFn);
        Set(lua, "StopWait", &StopWaitFn);
        Set(lua, "WrapLuaCoroutine", &WrapFn);
        _vm.DoEmbedded("coroutine.lua");
    }

    private static void Set(LuaState lua, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        lua.PushCFunction(fn);
        lua.SetGlobal(name);
    }

    private void Wait(LuaState lua, int coIndex, object? wait, int frames = 1)
    {
        nint co = lua_tothread(lua, coIndex);
        if (co == 0) throw LuaArgs.TypeError(lua, coIndex, "coroutine");
        var host = Host ?? throw new LuaException("coroutine waits have no host component");
        Stop(co);
        lua.PushValue(coIndex);
        int reference = lua.Ref();
        var task = host.StartTask(WaitThenResume(co, wait, frames));
        if (!task.IsDone) _waiting[co] = (task, reference);
        else lua.Unref(reference);
    }

    private IEnumerator WaitThenResume(nint co, object? wait, int frames)
    {
        if (wait is null)
        {
            for (int i = 0; i < Math.Max(1, frames); i++) yield return null;
        }
        else yield return wait;
        if (_waiting.Remove(co, out var entry))
        {
            try { Resume(co); }
            finally { if (!_vm.IsDisposed) _vm.State.Unref(entry.Ref); }
        }
    }

    private bool Stop(nint co)
    {
        if (!_waiting.Remove(co, out var entry)) return false;
        entry.Task.Owner?.StopTask(entry.Task);
        if (!_vm.IsDisposed) _vm.State.Unref(entry.Ref);
        return true;
    }

    /// <summary>Resumes a suspended coroutine; returns the values it yielded (none kept) or logs its failure. True while it can go on.</summary>
    internal bool Resume(nint co, Action<LuaState, int>? onYield = null)
    {
        if (_vm.IsDisposed) return false;
        int state = lua_status(co);
        // a suspended coroutine, or a new one that has not run yet
        if (state != LUA_YIELD && !(state == LUA_OK && lua_gettop(co) > 0)) return false;
        int results;
        int status = lua_resume(co, _vm.State, 0, &results);
        var thread = new LuaState(co);
        if (status == LUA_YIELD)
        {
            onYield?.Invoke(thread, results);
            thread.Pop(results);
            return true;
        }
        if (status != LUA_OK)
        {
            string message = LuaVm.DescribeError(thread, -1, status);
            fixed (byte* empty = "\0"u8) luaL_traceback(_vm.State, co, empty, 0);
            var main = _vm.State;
            string trace = main.ToStringUtf8(-1) ?? "";
            main.Pop(1);
            _vm.Log.Write(LogLevel.Error, "Lua coroutine: " + message, trace.TrimStart('\n'));
        }
        return false;
    }

    private static LuaCoroutines Current(nint L) => Of(LuaVm.FromState(L) ?? throw new LuaException("no VM"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitForSecondsFn(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            Current(L).Wait(lua, 2, new WaitForSeconds((float)LuaArgs.CheckNumber(lua, 1)));
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitForFixedUpdateFn(nint L)
    {
        try { Current(L).Wait(new LuaState(L), 1, WaitForFixedStep.Instance); return 0; }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitForEndOfFrameFn(nint L)
    {
        try { Current(L).Wait(new LuaState(L), 1, WaitForEndOfFrame.Instance); return 0; }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int YieldFn(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            int frames = (int)LuaArgs.OptInteger(lua, 2, 1);
            Current(L).Wait(lua, 1, null, frames);
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopWaitFn(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            nint co = lua_tothread(L, 1);
            if (co == 0) throw LuaArgs.TypeError(lua, 1, "coroutine");
            lua.PushBoolean(Current(L).Stop(co));
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WrapFn(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            nint co = lua_tothread(L, 1);
            if (co == 0) throw LuaArgs.TypeError(lua, 1, "coroutine");
            var owner = Current(L);
            lua.PushValue(1);
            var routine = new LuaCoroutineTask(owner, co, lua.Ref());
            Binding.LuaConverters.PushObject(lua, routine);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    internal void Release(int reference)
    {
        if (!_vm.IsDisposed) _vm.State.Unref(reference);
    }
}
