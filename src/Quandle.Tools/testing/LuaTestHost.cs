using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// The global <c>TestHost</c> of script tests, given only by the test runner: what a test needs of its
/// surroundings and the game's scripts never see.
/// <list type="bullet">
/// <item><c>StartDemoServer()</c>: the demo game server (started once per run, shared by the files), as a
/// table { tcpHost, tcpPort, httpPort, api, ws }.</item>
/// <item><c>DemoServerLog()</c>: what the server printed so far.</item>
/// <item><c>SetPaused(bool)</c>: the application goes to the background (true) or comes back.</item>
/// <item><c>QueuedSocketEvents()</c>: socket events waiting for the next frame.</item>
/// <item><c>LiveFunctionHandles()</c>: Lua functions the shell holds handles on.</item>
/// </list>
/// </summary>
internal static unsafe class LuaTestHost
{
    private const string Metatable = "quandle.testhost";
    public const string GlobalName = "TestHost";

    public static void Install(LuaVm vm, LuaTestServices services)
    {
        var lua = vm.State;
        LuaUserdata.NewMetatable(lua, Metatable);
        lua.Pop(1);
        LuaUserdata.Push(lua, services, Metatable);
        LuaLibrary.NewLibrary(lua,
        [
            new("StartDemoServer", &StartDemoServer),
            new("DemoServerLog", &DemoServerLog),
            new("SetPaused", &SetPaused),
            new("QueuedSocketEvents", &QueuedSocketEvents),
            new("LiveFunctionHandles", &LiveFunctionHandles),
        ], sharedUpvalues: 1);
        lua.SetGlobal(GlobalName);
    }

    private static LuaTestServices Services(LuaState lua) =>
        (LuaTestServices)LuaUserdata.Target(lua.ToUserdata(LuaNative.UpvalueIndex(1)))!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StartDemoServer(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var server = Services(lua).DemoServer();
            lua.NewTable(0, 5);
            lua.PushString("127.0.0.1");
            lua.RawSetField(-2, "tcpHost");
            lua.PushInteger(server.TcpPort);
            lua.RawSetField(-2, "tcpPort");
            lua.PushInteger(server.HttpPort);
            lua.RawSetField(-2, "httpPort");
            lua.PushString($"http://127.0.0.1:{server.HttpPort}/api.php");
            lua.RawSetField(-2, "api");
            lua.PushString($"ws://127.0.0.1:{server.HttpPort}/ws");
            lua.RawSetField(-2, "ws");
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DemoServerLog(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            lua.PushString(Services(lua).DemoServerOutput);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPaused(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            if (lua.TypeOf(1) != LuaType.Boolean) throw LuaArgs.TypeError(lua, 1, "boolean");
            var engine = ShellContext.Of(LuaVm.FromState(L)!).Engine;
            engine.SetPaused(lua.ToBoolean(1));
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int QueuedSocketEvents(nint L)
    {
        try
        {
            new LuaState(L).PushInteger(ShellContext.Of(LuaVm.FromState(L)!).SocketEvents.Count);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LiveFunctionHandles(nint L)
    {
        try
        {
            var vm = LuaVm.FromState(L) ?? throw new LuaException("TestHost.LiveFunctionHandles: the VM is gone");
            new LuaState(L).PushInteger(vm.Functions.LiveCount);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }
}
