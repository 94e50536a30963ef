using Quandle.Platform.Lua.Lpeg;
using static Quandle.Platform.Tests.Lua.Lpeg.LpegKit;

namespace Quandle.Platform.Tests.Lua.Lpeg;

/// <summary>Construction errors and the nesting limit of capture evaluation.</summary>
public sealed class LimitTests
{
    private readonly LpegKit _k = new();

    [Fact]
    public void LoopsOnEmptyPatternsAreRejected()
    {
        PatternNode[] nullable =
        [
            P(true).Then(P("x").Not()), P("x").And(), P("x").Or(P("")), B(P("x")), P("x").Rep(-1), _k.Cc(1L),
            P(-1), P(0), _k.Cmt(P(""), _ => [true]),
        ];
        foreach (var p in nullable)
        {
            var e = Assert.Throws<LpegException>(() => p.Rep(0));
            Assert.Equal("loop body may accept empty string", e.Message);
            Assert.Throws<LpegException>(() => p.Rep(1));
        }
        Assert.NotNull(P("").Rep(-1));
    }

    [Fact]
    public void LookBehindChecksItsPattern()
    {
        (Func<PatternNode>, string)[] cases =
        [
            (() => B(P("a").Rep(1)), "pattern may not have fixed length"),
            (() => B(C(P("a").Rep(1))), "pattern may not have fixed length"),
            (() => B(C(P("a"))), "pattern have captures"),
            (() => B(P(300)), "pattern too long to look behind"),
            (() => B(P("a").Then(P("b")).Or(P("x"))), "pattern may not have fixed length"),
        ];
        foreach (var (make, message) in cases)
        {
            var e = Assert.Throws<LpegException>(make);
            Assert.Equal(message, e.Message);
            Assert.Equal(1, e.ArgumentIndex);
        }
        Assert.NotNull(B(P(255)));
    }

    [Fact]
    public void ArgumentIndexesAreRanged()
    {
        Assert.NotNull(Carg(32767));
        foreach (long bad in new long[] { 0, -1, 32768 })
            Assert.Equal("invalid argument index", Assert.Throws<LpegException>(() => Carg(bad)).Message);
        Assert.Equal("range must have two characters", Assert.Throws<LpegException>(() => R("az", "abc")).Message);
    }

    [Theory]
    [InlineData("table")]
    [InlineData("group")]
    [InlineData("query")]
    [InlineData("function")]
    public void CaptureNestingStopsPast201Levels(string kind)
    {
        PatternNode Wrap(PatternNode p) => kind switch
        {
            "table" => Ct(p),
            "group" => _k.Cg(p),
            "query" => _k.Query(p, new ManagedTable()),
            _ => _k.Fn(p, a => a),
        };
        PatternNode Nest(int depth)
        {
            var p = P("a");
            for (int i = 0; i < depth; i++) p = Wrap(p);
            return p;
        }
        Assert.NotNull(_k.Match(Nest(201), "a"));
        var e = Assert.Throws<LpegException>(() => _k.Match(Nest(202), "a"));
        Assert.Equal("subcapture nesting too deep", e.Message);
    }

    [Fact]
    public void SubstitutionsNestWithoutThatLimit()
    {
        var p = Fmt(P("a"), "b");
        for (int i = 0; i < 1000; i++) p = Cs(p);
        Assert.Equal(new object?[] { "b" }, _k.Match(p, "a"));
    }

    [Fact]
    public void DeepRecursionInCapturesEndsWithAnErrorNotACrash()
    {
        var g = _k.Grammar(("a", P("(").Then(Ct(_k.V("a"))).Then(P(")")).Or(P("x"))));
        string deep = new string('(', 250) + "x" + new string(')', 250);
        Assert.Equal("subcapture nesting too deep", Assert.Throws<LpegException>(() => _k.Match(g, deep)).Message);
    }
}
