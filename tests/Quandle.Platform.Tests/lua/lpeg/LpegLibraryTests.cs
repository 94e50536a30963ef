using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Lpeg;

namespace Quandle.Platform.Tests.Lua.Lpeg;

/// <summary>The lpeg module inside our VM: what the differential corpus cannot show (errors crossing the binding, re-entry, GC, limits).</summary>
[Collection(AllocationCollection.Name)]
public sealed class LpegLibraryTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public LpegLibraryTests() => _vm.OpenLibrary(LpegLibrary.ModuleName, LpegLibrary.Open, global: true);

    public void Dispose() => _vm.Dispose();

    private string Eval(string code)
    {
        _vm.DoString(code, "=test", 1);
        string r = _vm.State.ToStringUtf8(-1) ?? "nil";
        _vm.State.Pop(1);
        return r;
    }

    [Theory]
    [InlineData("return require('lpeg') == lpeg and lpeg.version()", "1.0.2")]
    // Errors carry the caller's position and the function's name, like luaL_error and luaL_argerror.
    [InlineData("local ok, m = pcall(function() return (lpeg.P'a'^0)^0 end) return m", "test:1: loop body may accept empty string")]
    [InlineData("local ok, m = pcall(function() return lpeg.match(nil, 'a') end) return m",
        "test:1: bad argument #1 to 'match' (lpeg-pattern expected, got nil)")]
    [InlineData("local ok, m = pcall(function() return lpeg.P'a':match() end) return m",
        "test:1: bad argument #1 to 'match' (string expected, got no value)")]
    [InlineData("local ok, m = pcall(function() return lpeg.B(lpeg.P'a'^1) end) return m",
        "test:1: bad argument #1 to 'B' (pattern may not have fixed length)")]
    // A function's own error value comes out unchanged, tables included.
    [InlineData("local ok, m = pcall(lpeg.match, lpeg.Cmt(1, function() error({x = 1}) end), 'a') return type(m) .. m.x", "table1")]
    [InlineData("local ok, m = pcall(lpeg.match, lpeg.P(1) / function() error('inner', 0) end, 'a') return m", "inner")]
    // A match-time function cannot yield through the matcher; the coroutine gets an error and the VM goes on.
    [InlineData("local co = coroutine.wrap(function() return pcall(lpeg.match, lpeg.Cmt(1, function() coroutine.yield(1) end), 'a') end)\n" +
        "local ok, m = co() return tostring(ok) .. ' ' .. m", "false attempt to yield across a C-call boundary")]
    public void BehavesAsScriptsExpect(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void CollectionsDuringAMatchLeaveItWhole()
    {
        const string code = """
            local words = lpeg.C(lpeg.R'az'^1)
            local n = 0
            local noisy = lpeg.Cmt(words, function(s, i, w)
              for k = 1, 50 do local junk = lpeg.P(w) * lpeg.S'xyz' + k end
              collectgarbage('collect')
              n = n + 1
              return true, w:upper()
            end)
            local t = lpeg.match(lpeg.Ct((noisy + 1)^0), ('alpha beta gamma '):rep(20))
            return #t .. ' ' .. t[1] .. ' ' .. t[60] .. ' ' .. n
            """;
        Assert.Equal("60 ALPHA GAMMA 60", Eval(code));
    }

    [Fact]
    public void NestedMatchesFromCapturesDoNotDisturbTheOuterOne()
    {
        const string code = """
            local inner = lpeg.Ct(lpeg.C(1)^0)
            local outer = lpeg.Ct((lpeg.C(lpeg.R'az'^1) / function(w) return #lpeg.match(inner, w) end + 1)^0)
            local t = lpeg.match(outer, 'ab cde f')
            return table.concat(t, ',')
            """;
        Assert.Equal("2,3,1", Eval(code));
    }

    [Fact]
    public void TooManyResultsIsAnErrorNotACrash()
    {
        string r = Eval("local ok, m = pcall(lpeg.match, lpeg.C(1)^0, ('a'):rep(1100000)) return tostring(ok) .. ' ' .. m");
        Assert.Equal("false stack overflow (too many captures)", r);
        Assert.Equal("1100000", Eval("return #lpeg.match(lpeg.Ct(lpeg.C(1)^0), ('a'):rep(1100000))"));
    }

    [Fact]
    public void PatternsBuiltInALoopAreCollected()
    {
        // Each pattern holds a 10 KB literal in .NET memory; collected patterns must release theirs. Two
        // rounds of 2,000 would keep at least 40 MB if they leaked; the bound leaves room for the other
        // tests of this process, which allocate at the same time (the count is the whole process's).
        const string round = "local big = ('x'):rep(10000) for i = 1, 2000 do local p = lpeg.P(big) * lpeg.Cc(i) + lpeg.V'x' end collectgarbage('collect') return 0";
        Eval(round);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        Eval(round);
        Eval(round);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Assert.InRange(after - before, long.MinValue, 16 * 1024 * 1024);
        Assert.Equal(0, _vm.State.Top);
    }
}
