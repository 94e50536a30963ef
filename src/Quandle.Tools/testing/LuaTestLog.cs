using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quandle.Platform.Log;
using Quandle.Platform.Lua;

namespace Framework;

/// <summary>Gives script tests the log lines written since their test began (<c>__test_log()</c>).</summary>
internal static unsafe class LuaTestLog
{
    private const string Metatable = "quandle.testlog";

    public static void Install(LuaVm vm, MemoryLogSink sink)
    {
        var lua = vm.State;
        LuaUserdata.NewMetatable(lua, Metatable);
        lua.Pop(1);
        LuaUserdata.Push(lua, sink, Metatable);
        lua.PushCFunction(&Lines, 1);
        lua.SetGlobal("__test_log");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lines(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var sink = (MemoryLogSink)LuaUserdata.Target(lua.ToUserdata(LuaNative.UpvalueIndex(1)))!;
            var lines = sink.Lines;
            lua.NewTable(lines.Count, 0);
            for (int i = 0; i < lines.Count; i++)
            {
                lua.PushString(lines[i].Message);
                lua.RawSetInteger(-2, i + 1);
            }
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }
}
