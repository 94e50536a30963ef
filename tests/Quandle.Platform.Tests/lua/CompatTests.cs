using Quandle.Platform.Lua;

namespace Quandle.Platform.Tests.Lua;

/// <summary>The Lua 5.1 behaviour that 5.1-era scripts rely on.</summary>
public sealed class CompatTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public void Dispose() => _vm.Dispose();

    private string Eval(string code)
    {
        _vm.DoString(code, "=t", 1);
        string r = _vm.State.ToStringUtf8(-1) ?? "nil";
        _vm.State.Pop(1);
        return r;
    }

    [Theory]
    [InlineData("return select('#', unpack({1, 2, 3}))", "3")]
    [InlineData("return loadstring('return 1 + 1')()", "2")]
    [InlineData("return table.getn({1, 2, 3, 4})", "4")]
    [InlineData("return table.maxn({[1] = 1, [7] = 2, x = 3})", "7")]
    [InlineData("return math.pow(2, 10)", "1024.0")]
    [InlineData("return math.mod(7, 3)", "1")]
    [InlineData("return string.format('%d|%x|%5.1f', 7.9, 255.2, 2.25)", "7|ff|  2.2")]
    [InlineData("return string.format('%d', -7.9)", "-7")]
    [InlineData("local ok, m = pcall(string.format, '%d', 'x') return m", "bad argument #2 to 'format' (number expected, got string)")]
    [InlineData("return tostring(coroutine.running())", "nil")]
    [InlineData("local m, e = math.frexp(8) return m .. ' ' .. e", "0.5 4")]
    [InlineData("return math.ldexp(0.5, 4)", "8.0")]
    [InlineData("local n = 0 table.foreachi({5, 6}, function(i, v) n = n + v end) return n", "11")]
    [InlineData("local function f() return x end setfenv(f, { x = 'sandboxed' }) return f()", "sandboxed")]
    [InlineData("x = 'global' local function f() return x end local g = f setfenv(f, { x = 1 }) return tostring(getfenv(f).x) .. tostring(getfenv(0) == _G)", "1true")]
    [InlineData("local e = { y = 5 } local f = loadstring('return y') setfenv(f, e) return f()", "5")]
    [InlineData("local f = function() return getfenv(1) == _G end return tostring(f())", "true")]
    public void Lua51_functions_behave_as_before(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Module_declares_a_module_table_and_sets_the_chunk_environment()
    {
        _vm.DoString("module('game.util', package.seeall) function twice(x) return x * 2 end version = 3", "=util");
        Assert.Equal("6 3 game.util true", Eval("return game.util.twice(3) .. ' ' .. game.util.version .. ' ' .. game.util._NAME .. ' ' .. tostring(package.loaded['game.util'] == game.util)"));
        Assert.Equal("nil", Eval("return tostring(twice)"));
    }
}
