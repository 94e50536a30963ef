using Quandle.Platform.Lua.Lpeg;
using static Quandle.Platform.Tests.Lua.Lpeg.LpegKit;

namespace Quandle.Platform.Tests.Lua.Lpeg;

/// <summary>Capture values, compared with what LPeg 1.0.2 produces for the same patterns.</summary>
public sealed class CaptureTests
{
    private readonly LpegKit _k = new();

    private static object?[] V(params object?[] values) => values;

    private static Func<object?[], object?[]> Concat => a => [string.Concat(a.Select(x => x?.ToString() ?? "nil"))];

    [Fact]
    public void SimpleCapturesGiveTheMatchThenNestedValues()
    {
        Assert.Equal(V("ab", "a", "b"), _k.Match(C(C(P(1)).Then(C(P(1)))), "abc"));
        Assert.Equal(V("", 1L, 2L), _k.Match(C(_k.Cc(1L, 2L)), "abc"));
        Assert.Equal(V(""), _k.Match(C(P("")), "abc"));
    }

    [Fact]
    public void PositionsConstantsAndArguments()
    {
        Assert.Equal(V(1L, 3L), _k.Match(Cp().Then(P("ab")).Then(Cp()), "abc"));
        Assert.Equal(V(1L, null, "x"), _k.Match(_k.Cc(1L, null, "x"), ""));
        Assert.Equal(V(1L), _k.Match(_k.Cc(), "a"));
        Assert.Equal(V(3L), _k.Match(Carg(3), "", 1, 1L, 2L, 3L));
        var e = Assert.Throws<LpegException>(() => _k.Match(Carg(2), "a", 1, "only"));
        Assert.Equal("reference to absent extra argument #2", e.Message);
    }

    [Fact]
    public void GroupsAndBackReferences()
    {
        Assert.Equal(V("a", "b"), _k.Match(_k.Cg(C(P(1)).Then(C(P(1)))), "abc"));
        Assert.Equal(V(3L), _k.Match(_k.Cg(C(P(1)).Then(C(P(1))), "n"), "abc"));
        Assert.Equal(V("a", "b", "a", "b"), _k.Match(_k.Cg(C(P(1)).Then(C(P(1))), "x").Then(_k.Cb("x")).Then(_k.Cb("x")), "abc"));
        Assert.Equal(V("bc"), _k.Match(_k.Cg(P(1), "x").Then(_k.Cg(P(2), "x")).Then(_k.Cb("x")), "abcd"));
        // The group in a failed alternative or inside a predicate is not seen.
        Assert.Equal(V("a"), _k.Match(_k.Cg(P(1), "x").Then(_k.Cg(P(1), "x").Then(P("z")).Or(P(1))).Then(_k.Cb("x")), "abcd"));
        Assert.Equal(V("a"), _k.Match(_k.Cg(P(1), "x").Then(_k.Cg(P(1), "x").And()).Then(_k.Cb("x")), "abcd"));
        // Reachable from inside an enclosing capture, but not inside a complete one.
        Assert.Equal(V("", "a"), _k.Match(_k.Cg(P(1), "x").Then(C(_k.Cb("x"))), "abcd"));
        var e = Assert.Throws<LpegException>(() => _k.Match(C(_k.Cg(P(1), "x")).Then(_k.Cb("x")), "abcd"));
        Assert.Equal("back reference 'x' not found", e.Message);
        e = Assert.Throws<LpegException>(() => _k.Match(_k.Cg(_k.Cg(P(1), "x"), "y").Then(_k.Cb("x")), "abcd"));
        Assert.Equal("back reference 'x' not found", e.Message);
        Assert.Equal(V("a"), _k.Match(_k.Cg(_k.Cg(P(1), "x").Then(_k.Cb("x")), "y").Then(_k.Cb("y")), "abcd"));
        // Numbers name groups by value.
        Assert.Equal(V("a"), _k.Match(_k.Cg(P("a"), 1L).Then(_k.Cb(1.0)), "a"));
    }

    [Fact]
    public void TablesCollectValuesAndNamedGroups()
    {
        var t = (ManagedTable)_k.One(Ct(_k.Cg(C(P(1)).Then(C(P(1))), "n").Then(C(P(1)))), "abc")!;
        Assert.Equal("a", t["n"]);
        Assert.Equal("c", t[1L]);
        Assert.Equal(2, t.Entries.Count);
        t = (ManagedTable)_k.One(Ct(_k.Cc(null, 2L).Then(C(P(1)))), "abc")!;
        Assert.Null(t[1L]);
        Assert.Equal(2L, t[2L]);
        Assert.Equal("a", t[3L]);
        t = (ManagedTable)_k.One(Ct(C(P(2)).Then(_k.Cg(P(1), 1L))), "abc")!;
        Assert.Equal("c", t[1L]);
        t = (ManagedTable)_k.One(Ct(P("")), "abc")!;
        Assert.Empty(t.Entries);
    }

    [Fact]
    public void FoldsAccumulateEveryCapture()
    {
        Assert.Equal(V("abc"), _k.Match(_k.Cf(C(P(1)).Then(C(P(1)).Rep(0)), Concat), "abc"));
        Assert.Equal(V("1,3,4"), _k.Match(_k.Cf(_k.Cc(1L, 2L).Then(_k.Cc(3L, 4L)), a => [string.Join(",", a)]), ""));
        // A capture without values still makes a call, with the accumulator alone.
        Func<object?[], object?[]> counted = a => [string.Concat(a) + a.Length];
        Assert.Equal(V("a1c2"), _k.Match(_k.Cf(C(P("a")).Then(_k.Fn(P("b"), _ => []).Then(C(P("c")))), counted), "abc"));
        foreach (var p in new[] { _k.Cf(P(1), Concat), _k.Cf(_k.Cg(C(P("a")), "k").Then(C(P("c"))), Concat) })
        {
            var e = Assert.Throws<LpegException>(() => _k.Match(p, "ac"));
            Assert.Equal("no initial value for fold capture", e.Message);
        }
    }

    [Fact]
    public void SubstitutionsReplaceCapturedText()
    {
        var vowel = Fmt(P("a"), "A");
        Assert.Equal(V("bAnAnA"), _k.Match(Cs(vowel.Or(P(1)).Rep(0)), "banana"));
        Assert.Equal(V("bBanBanBa"), _k.Match(Cs(Fmt(Fmt(P("a"), "A"), "B%0").Or(P(1)).Rep(0)), "banana"));
        Assert.Equal(V("abXc"), _k.Match(Cs(P("a").Then(P("b").Then(_k.Cc("X", "Y"))).Then(P("c"))), "abc"));
        Assert.Equal(V("abc"), _k.Match(Cs(P("a").Then(_k.Fn(P("b"), _ => [])).Then(P("c"))), "abc"));
        Assert.Equal(V("abc"), _k.Match(Cs(P("a").Then(_k.Cg(P("b").Then(_k.Cc("X")), "k")).Then(P("c"))), "abc"));
        Assert.Equal(V("xy"), _k.Match(Cs(Cs(Fmt(P("a"), "x")).Then(Fmt(P("b"), "y"))), "ab"));
        Assert.Equal(V("1.5"), _k.Match(Cs(_k.Cc(1.5)), "abc"));
        var e = Assert.Throws<LpegException>(() => _k.Match(Cs(_k.Cc(true)), "abc"));
        Assert.Equal("invalid replacement value (a boolean)", e.Message);
        e = Assert.Throws<LpegException>(() => _k.Match(Cs(Ct(P(1))), "abc"));
        Assert.Equal("invalid replacement value (a table)", e.Message);
    }

    [Theory]
    [InlineData("%%", "%")]
    [InlineData("%", "\0")]
    [InlineData("x%", "x\0")]
    [InlineData("[%0]", "[ab]")]
    [InlineData("%a", "a")]
    [InlineData("%2%1%0", "baab")]
    public void StringCapturesFormat(string format, string expected)
    {
        Assert.Equal(V(expected), _k.Match(Fmt(C(P("a")).Then(C(P("b"))), format), "abc"));
    }

    [Fact]
    public void StringCaptureErrors()
    {
        (PatternNode, string)[] cases =
        [
            (Fmt(P("a"), "%2"), "invalid capture index (2)"),
            (Fmt(_k.Cc(1L, 2L, 3L), "%3"), "invalid capture index (3)"),
            (Fmt(C(P("a")).Then(_k.Query(P("b"), new ManagedTable())), "%2"), "no values in capture index 2"),
            (Fmt(C(P("a")).Then(_k.Cg(P("b"), "n")), "%2"), "no values in capture index 2"),
            (Fmt(C(P("a")).Then(_k.Cc(true)), "%2"), "invalid capture value (a boolean)"),
            (Fmt(P("a"), "%1"), "invalid capture index (1)"),
        ];
        foreach (var (p, message) in cases)
            Assert.Equal(message, Assert.Throws<LpegException>(() => _k.Match(p, "abc")).Message);
    }

    [Fact]
    public void NumberedQueryAndFunctionCaptures()
    {
        Assert.Equal(V("b"), _k.Match(Nth(C(P("a")).Then(C(P("b"))), 2), "ab"));
        Assert.Equal(V(3L), _k.Match(Nth(C(P("a")).Then(C(P("b"))), 0), "ab"));
        Assert.Equal(V("a"), _k.Match(Nth(P("a"), 1), "a"));
        Assert.Equal("no capture '3'", Assert.Throws<LpegException>(() => _k.Match(Nth(P("a"), 3), "a")).Message);
        Assert.Throws<LpegException>(() => Nth(P("a"), 32768));
        var map = Table(("a", 1L), ("b", true));
        Assert.Equal(V(1L), _k.Match(_k.Query(C(P(1)), map), "a"));
        Assert.Equal(V(2L), _k.Match(_k.Query(C(P(1)), map), "z"));
        Assert.Equal(V(1L), _k.Match(_k.Query(C(P(1)).Then(C(P(1))), map), "ab"));
        Assert.Equal(V(2L, "a", "b"), _k.Match(_k.Fn(C(P(1)).Then(C(P(1))), a => [(long)a.Length, .. a]), "ab"));
        Assert.Equal(V(null, null), _k.Match(_k.Fn(_k.Cc(null, null), _ => [null, null]), "ab"));
    }

    [Fact]
    public void MatchTimeCapturesDecideAndProduceValues()
    {
        var abc = "abc";
        Assert.Equal(V(3L), _k.Match(_k.Cmt(P("ab"), _ => [true]).Then(Cp()), abc));
        Assert.Null(_k.Match(_k.Cmt(P("ab"), _ => [false]), abc));
        Assert.Null(_k.Match(_k.Cmt(P("ab"), _ => []), abc));
        Assert.Equal(V("q", 3L), _k.Match(_k.Cmt(P("ab"), _ => [true, "q"]).Then(Cp()), abc));
        Assert.Equal(V(4L), _k.Match(_k.Cmt(P("ab"), _ => ["4"]).Then(Cp()), abc));
        Assert.Equal(V(3L), _k.Match(_k.Cmt(P("ab"), _ => [3.9]).Then(Cp()), abc));
        // The function sees the subject, the position after the match and the nested values (or the match).
        Assert.Equal(V(2L, "a", "b"), _k.Match(_k.Cmt(C(P("a")).Then(C(P("b"))), a => [a[1], (long)(a.Length - 2), .. a[2..]]), abc));
        Assert.Equal(V("ab"), _k.Match(_k.Cmt(P("ab"), a => [true, a[2]]), abc));
        foreach (object? bad in new object?[] { 0L, 5L, "x", new ManagedTable(), 2.5 })
        {
            var e = Assert.Throws<LpegException>(() => _k.Match(_k.Cmt(P("ab"), _ => [bad]), abc));
            Assert.Equal("invalid position returned by match-time capture", e.Message);
        }
    }

    [Fact]
    public void MatchTimeValuesAreOneCaptureAndSurviveOnlyWhileTheirBranchDoes()
    {
        Assert.Equal("invalid capture index (2)",
            Assert.Throws<LpegException>(() => _k.Match(Fmt(_k.Cmt(P(1), _ => [true, "a", "b"]), "%2"), "x")).Message);
        Assert.Equal(V("A"), _k.Match(Cs(_k.Cmt(P(1), _ => [true, "A", "B"])), "xy"));
        Assert.Equal(V("aXd"), _k.Match(Cs(P("a").Then(_k.Cmt(P("b"), _ => [4L, "X"])).Then(P("d"))), "abcd"));
        // Nested match-time values feed the outer function and then disappear.
        Assert.Equal(V(2L, "A", "B"), _k.Match(_k.Cmt(P(1).Then(_k.Cmt(P(1), _ => [true, "A", "B"])),
            a => [true, (long)(a.Length - 2), .. a[2..]]), "xy"));
        // Values of branches that failed later are dropped from the host's stack (Match checks it is clean).
        var tagged = _k.Cmt(C(P(1)), a => [true, a[2]]);
        Assert.Equal(V("a", "b", "y", "c"), _k.Match(tagged.Then(P("x")).Or(C(P(1))).Rep(0), "axbyc"));
        var stop = _k.Cmt(C(P(1)), a => [(string)a[2]! != "c", a[2]]);
        Assert.Equal(V("a", "b", 3L), _k.Match(stop.Rep(0).Then(Cp()), "abcd"));
        Assert.Equal(V(1L), _k.Match(_k.Cmt(P(1), _ => [true, 7L]).And().Then(Cp()), "ab"));
    }

    [Fact]
    public void OptionalRepetitionsOfEmptyPatternsStillRun()
    {
        Assert.Equal(V(1L), _k.Match(_k.Cc(1L).Rep(-1), "x"));
        Assert.Equal(V(1L, 1L), _k.Match(Cp().Rep(-2), "x"));
    }

    [Fact]
    public void AndPredicatesKeepNoCaptures()
    {
        Assert.Equal(V(1L), _k.Match(C(P(1)).Then(C(P(1))).And().Then(Cp()), "ab"));
        Assert.Equal(V("a"), _k.Match(C(P("a")).And().Then(C(P(1))), "a"));
    }
}
