using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Lpeg;

namespace Quandle.Platform.Tests.Lua.Lpeg;

public sealed class LpegLuaSmokeTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public LpegLuaSmokeTests() => _vm.OpenLibrary(LpegLibrary.ModuleName, LpegLibrary.Open, global: true);

    public void Dispose() => _vm.Dispose();

    private string Eval(string code)
    {
        _vm.DoString(code, "=test", 1);
        string r = _vm.State.ToStringUtf8(-1) ?? "nil";
        _vm.State.Pop(1);
        return r;
    }

    [Theory]
    [InlineData("return lpeg.match(lpeg.P'a' * lpeg.C(lpeg.R'az'^1), 'abcd')", "bcd")]
    [InlineData("return lpeg.version()", "1.0.2")]
    [InlineData("local ok, m = pcall(function() return (lpeg.P'a'^0)^0 end) return m", "test:1: loop body may accept empty string")]
    [InlineData("local ok, m = pcall(lpeg.match, lpeg.Cmt(1, function() error({x=1}) end), 'a') return type(m) .. m.x", "table1")]
    public void Works(string code, string expected) => Assert.Equal(expected, Eval(code));
}
