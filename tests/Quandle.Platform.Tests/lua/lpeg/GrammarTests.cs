using Quandle.Platform.Lua.Lpeg;
using static Quandle.Platform.Tests.Lua.Lpeg.LpegKit;

namespace Quandle.Platform.Tests.Lua.Lpeg;

/// <summary>Grammars: recursion, the checks made when they are built, and the limits LPeg enforces.</summary>
public sealed class GrammarTests
{
    private readonly LpegKit _k = new();

    private PatternNode Parens() => _k.Grammar(("a", P("(").Then(_k.V("a")).Then(P(")")).Or(P("x"))));

    private static string Nest(int depth) => new string('(', depth) + "x" + new string(')', depth);

    [Fact]
    public void RecursiveRulesMatchNestedInput()
    {
        Assert.Equal(12L, _k.One(Parens(), Nest(5)));
        Assert.Null(_k.One(Parens(), "((x)"));
        var balanced = _k.Grammar(("s", _k.V("a")), ("a", P("1").Or(P("(").Then(_k.V("s")).Then(P(")")))));
        Assert.Equal(6L, _k.One(balanced, "((1))"));
        var captures = _k.Grammar(("a", C(P("x")).Then(_k.V("b"))), ("b", C(P("y"))));
        Assert.Equal(new object?[] { "x", "y" }, _k.Match(captures, "xy"));
    }

    [Fact]
    public void BacktrackStackIsBoundedLikeLpeg()
    {
        // 400 entries: the bottom marker, the grammar's call and one call per level.
        Assert.Equal(2L * 398 + 2, _k.One(Parens(), Nest(398)));
        var e = Assert.Throws<LpegException>(() => _k.Match(Parens(), Nest(399)));
        Assert.Equal("backtrack stack overflow (current limit is 400)", e.Message);
        Assert.NotNull(_k.Host.Match(Parens(), Nest(998), 1, 1000));
        e = Assert.Throws<LpegException>(() => _k.Host.Match(Parens(), Nest(999), 1, 1000));
        Assert.Equal("backtrack stack overflow (current limit is 1000)", e.Message);
        // A smaller limit than the initial stack changes nothing but the message.
        Assert.NotNull(_k.Host.Match(Parens(), Nest(398), 1, 5));
        // The stack grown by the large limit is reused, but the limit is this match's.
        e = Assert.Throws<LpegException>(() => _k.Match(Parens(), Nest(399)));
        Assert.Equal("backtrack stack overflow (current limit is 400)", e.Message);
    }

    [Fact]
    public void TailCallsAndByteTestedLoopsUseNoStack()
    {
        var tail = _k.Grammar(("a", P("(").Then(_k.V("a")).Or(P("x"))));
        Assert.Equal(5002L, _k.One(tail, new string('(', 5000) + "x"));
        Assert.Equal(5001L, _k.One(P("a").Or(P("b")).Rep(0).Then(P(-1)), new string('a', 5000)));
        Assert.Equal(10001L, _k.One(P("a").Then(P("b")).Or(P("a").Then(P("c"))).Rep(0).Then(P(-1)), string.Concat(Enumerable.Repeat("ac", 5000))));
    }

    [Fact]
    public void UndefinedRulesAndRulesOutsideGrammars()
    {
        var e = Assert.Throws<LpegException>(() => _k.Grammar(("a", _k.V("b"))));
        Assert.Equal("rule 'b' undefined in given grammar", e.Message);
        e = Assert.Throws<LpegException>(() => _k.Match(P("x").Then(_k.V("a")), "x"));
        Assert.Equal("rule 'a' used outside a grammar", e.Message);
        // Undefined names are reported before left recursion.
        e = Assert.Throws<LpegException>(() => _k.Grammar(("a", _k.V("a")), ("b", _k.V("zz"))));
        Assert.Equal("rule 'zz' undefined in given grammar", e.Message);
    }

    [Theory]
    [InlineData(1, "a")]
    [InlineData(2, "a")]
    [InlineData(3, "b")]
    [InlineData(4, "c")]
    [InlineData(5, "a")]
    [InlineData(6, "e")]
    [InlineData(7, "f")]
    public void LeftRecursionNamesTheRuleLpegNames(int cycle, string reported)
    {
        string[] names = ["a", "b", "c", "d", "e", "f", "g"];
        var rules = Enumerable.Range(0, cycle).Select(i => (names[i], _k.V(names[(i + 1) % cycle]))).ToArray();
        var e = Assert.Throws<LpegException>(() => _k.Grammar(rules));
        Assert.Equal($"rule '{reported}' may be left recursive", e.Message);
    }

    [Fact]
    public void LeftRecursionThroughNullablePrefixesIsFound()
    {
        (string, PatternNode)[][] grammars =
        [
            [("a", _k.V("b").Then(P("x"))), ("b", P("y").Rep(0).Then(_k.V("a")))],
            [("a", _k.V("b").Then(P("x"))), ("b", P("y").And().Then(_k.V("a")))],
            [("a", _k.V("b").Then(P("x"))), ("b", P("y").Not().Then(_k.V("a")))],
            [("a", _k.V("a").Then(P("x")).Rep(0))],
        ];
        foreach (var g in grammars)
            Assert.EndsWith("may be left recursive", Assert.Throws<LpegException>(() => _k.Grammar(g)).Message);
        // Not at the head: fine.
        Assert.Equal(4L, _k.One(_k.Grammar(("a", P("x").Then(_k.V("a")).Or(P("")))).Then(Cp()), "xxx"));
    }

    [Fact]
    public void LoopsOverRulesThatMatchEmptyAreRejected()
    {
        (string, PatternNode)[][] bad =
        [
            [("a", _k.V("b").Rep(0)), ("b", P("x").Rep(-1))],
            [("a", _k.V("b").Rep(0)), ("b", _k.V("c")), ("c", P("x").And())],
            [("a", _k.V("b").Rep(0)), ("b", P("x").Then(_k.V("b")).Or(P("")))],
        ];
        foreach (var g in bad)
            Assert.Equal("empty loop in rule 'a'", Assert.Throws<LpegException>(() => _k.Grammar(g)).Message);
        Assert.NotNull(_k.Grammar(("a", _k.V("b").Rep(0)), ("b", _k.V("c")), ("c", P("xx").Minus(P("x")))));
        // A grammar that may match empty is known as such outside it.
        var nullable = _k.Grammar(("b", _k.V("c")), ("c", P("")));
        Assert.Equal("loop body may accept empty string", Assert.Throws<LpegException>(() => nullable.Rep(0)).Message);
    }

    [Fact]
    public void LookBehindAcceptsGrammarsOfFixedLength()
    {
        var fixedRule = _k.Grammar(("a", _k.V("b").Then(P("y"))), ("b", P("x").Then(_k.V("c"))), ("c", P("z")));
        Assert.Equal(4L, _k.One(P("xzy").Then(B(fixedRule)), "xzy"));
        var withCapture = _k.Grammar(("a", _k.V("b").Then(P("y"))), ("b", C(P("x"))));
        Assert.Equal("pattern have captures", Assert.Throws<LpegException>(() => B(withCapture)).Message);
        Assert.Equal("pattern may not have fixed length", Assert.Throws<LpegException>(() => B(_k.V("x"))).Message);
    }

    [Fact]
    public void RuleCountIsLimited()
    {
        var rules = Enumerable.Range(1, 251).Select(i => ("r" + i, P("x"))).ToArray();
        var e = Assert.Throws<LpegException>(() => _k.Grammar(rules));
        Assert.Equal("grammar has too many rules", e.Message);
        Assert.Equal(1, e.ArgumentIndex);
        var chain = Enumerable.Range(1, 250).Select(i => ("r" + i, i < 250 ? _k.V("r" + (i + 1)) : P("x"))).ToArray();
        Assert.Equal(2L, _k.One(_k.Grammar(chain), "x"));
    }
}
