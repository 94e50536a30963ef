using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quandle.Platform.Lua;

namespace Quandle.Platform.Tests.Lua;

/// <summary>Bound functions that fail raise Lua errors at the script's call, through every kind of caller.</summary>
public sealed unsafe class ErrorConventionTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public ErrorConventionTests()
    {
        _vm.OpenLibrary("probe", lua => LuaLibrary.NewLibrary(lua,
        [
            new("twice", &Twice), new("fail", &Fail), new("crash", &Crash),
        ]), global: true);
    }

    public void Dispose() => _vm.Dispose();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Twice(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            lua.PushNumber(LuaArgs.CheckNumber(lua, 1) * 2);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fail(nint L)
    {
        try { throw new LuaException("it failed: " + new LuaState(L).ToStringUtf8(1)); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Crash(nint L)
    {
        try { throw new InvalidOperationException("deep inside"); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    private string Eval(string code)
    {
        _vm.DoString(code, "=test", 1);
        string r = _vm.State.ToStringUtf8(-1) ?? "nil";
        _vm.State.Pop(1);
        return r;
    }

    [Theory]
    [InlineData("local ok, m = pcall(function() return probe.fail('x') end) return m", "test:1: it failed: x")]
    [InlineData("local ok, m = pcall(function()\n local a = probe.twice('q')\n return a end) return m",
        "test:2: bad argument #1 to 'twice' (number expected, got string)")]
    [InlineData("local ok, m = pcall(probe.crash) return m", "InvalidOperationException: deep inside")]
    [InlineData("local ok, m = xpcall(function() probe.fail(1) end, function(e) return 'handled ' .. e end) return m",
        "handled test:1: it failed: 1")]
    [InlineData("local co = coroutine.create(function() coroutine.yield() probe.fail('co') end)\n" +
        "coroutine.resume(co) local ok, m = coroutine.resume(co) return tostring(ok) .. ' ' .. m", "false test:1: it failed: co")]
    [InlineData("local mt = { __index = function(t, k) return probe.fail(k) end }\n" +
        "local ok, m = pcall(function() return setmetatable({}, mt).field end) return m", "test:1: it failed: field")]
    [InlineData("local n = 0 for i = 1, 1000 do if not pcall(probe.fail, i) then n = n + 1 end end return n + probe.twice(1)", "1002.0")]
    public void A_failing_bound_call_is_a_lua_error_at_its_call(string code, string expected)
    {
        Assert.Equal(expected, Eval(code));
    }

    [Fact]
    public void An_uncaught_error_reaches_dotnet_as_a_LuaException_and_the_vm_goes_on()
    {
        var ex = Assert.Throws<LuaException>(() => _vm.DoString("local x = 1\nprobe.fail('top')", "=main"));
        Assert.Equal("main:2: it failed: top", ex.Message);
        // The traceback starts at the bound function: the error box that raised its error is not shown.
        Assert.StartsWith("stack traceback:\n\t[C]: in function 'probe.fail'\n\tmain:2: in main chunk", ex.LuaTraceback);
        Assert.Equal(0, _vm.State.Top);
        Assert.Equal("6.0", Eval("return tostring(probe.twice(3))"));
    }

    [Fact]
    public void The_vm_refuses_other_threads()
    {
        Exception? seen = null;
        var worker = new Thread(() => seen = Record.Exception(() => _vm.DoString("return 1")));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Equal("2.0", Eval("return tostring(probe.twice(1))"));
    }

    [Fact]
    public void Socket_core_tells_what_it_does_not_provide()
    {
        _vm.OpenLibrary(Quandle.Platform.Lua.Socket.LuaSocketCore.ModuleName, Quandle.Platform.Lua.Socket.LuaSocketCore.Open);
        Assert.Equal("true", Eval("local s = require 'socket.core' local t = s.gettime() return tostring(t > 1.6e9 and s.sleep(0) == nil)"));
        Assert.Equal("test:1: socket.core.tcp is not provided by this shell (only gettime and sleep are)",
            Eval("local ok, m = pcall(function() return require('socket.core').tcp() end) return m"));
    }
}
