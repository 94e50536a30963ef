using Quandle.Platform.Lua.Lpeg;
using static Quandle.Platform.Tests.Lua.Lpeg.LpegKit;

namespace Quandle.Platform.Tests.Lua.Lpeg;

/// <summary>What the machine matches: end positions of patterns without captures, against LPeg's results.</summary>
public sealed class MatchingTests
{
    private static readonly LpegKit Kit = new();

    public static TheoryData<string, PatternNode, string, long?> Cases() => new()
    {
        { "literal", P("abc"), "abcd", 4 },
        { "literal mismatch", P("abc"), "abd", null },
        { "empty literal", P(""), "x", 1 },
        { "count", P(3), "abc", 4 },
        { "count too long", P(3), "ab", null },
        { "negative count at end", P(-1), "", 1 },
        { "negative count with input", P(-2), "ab", null },
        { "negative count short input", P(-2), "a", 1 },
        { "false", P(false), "x", null },
        { "set span", S("abc").Rep(1), "cabd", 4 },
        { "empty set", S(""), "a", null },
        { "ranges", R("az", "AZ").Rep(1), "aZ9", 3 },
        { "reversed range is empty", R("za"), "z", null },
        { "full byte range", R("\0\u00ff").Rep(0), "\0\u00ff\u0001", 4 },
        { "ordered choice takes first", P("a").Or(P("ab")), "ab", 2 },
        { "choice falls back", P("ab").Or(P("ac")), "ac", 3 },
        { "choice of keywords with shared prefix", P("for").Or(P("foreach")).Or(P("fo")), "foreach", 4 },
        { "difference", P("a").Minus(P("ab")), "ac", 2 },
        { "difference blocks", P("a").Minus(P("ab")), "ab", null },
        { "set difference", S("abc").Minus(P("b")), "b", null },
        { "not", P("a").Not(), "b", 1 },
        { "not fails", P("a").Not(), "a", null },
        { "and keeps position", P("a").And().Then(P(1)), "ab", 2 },
        { "and fails", P("a").And(), "b", null },
        { "at least two", P("a").Rep(2), "aab", 3 },
        { "at least two fails", P("a").Rep(2), "ab", null },
        { "at most one", P("a").Rep(-1), "aab", 2 },
        { "at most two", P("a").Rep(-2), "aaab", 3 },
        { "at most two of none", P("a").Rep(-2), "b", 1 },
        { "loop of sequence backtracks last try", P("ab").Rep(0).Then(P("a")), "ababa", 6 },
        { "greedy loop does not give back", P("a").Rep(0).Then(P("a")), "aaa", null },
        { "optional sequence backtracks", P("ab").Rep(-3).Then(P("abc")), "ababc", null },
        { "optional generic body", P("ab").Or(P("ac")).Rep(-2).Then(P(-1)), "abac", 5 },
        { "behind", P("ab").Then(B(P("ab"))), "abc", 3 },
        { "behind at start fails", B(P("a")), "a", null },
        { "behind with choice of equal length", P("xy").Then(B(P("ab").Or(P("xy")))), "xy", 3 },
        { "behind of not", P("abc").Then(B(P("c").Not())), "abc", 4 },
        { "loop with shared first byte", P("ab").Or(P("ac")).Rep(0).Then(P("ad")), "abacad", 7 },
        { "set loop then same set", S("ab").Rep(0).Then(P("b")), "abab", null },
        { "headfail choice inside loop", P("x").Then(P("y").Rep(0)).Or(P("z")).Rep(1), "xyyzx", 6 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MatchesLikeLpeg(string name, PatternNode pattern, string subject, long? end)
    {
        Assert.True(name.Length > 0);
        Assert.Equal(end, Kit.One(pattern, subject) as long?);
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(-10, 1)]
    [InlineData(10, 4)]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(2, 2)]
    public void InitPositionIsClampedAndCountsFromTheEnd(long init, long position)
    {
        Assert.Equal(position, Kit.One(Cp(), "abc", init));
    }

    [Fact]
    public void MatchStartsAtInit()
    {
        Assert.Equal(4L, Kit.One(P("c").Then(P(-1)), "abc", 3));
        Assert.Null(Kit.One(P("a"), "abc", 2));
    }

    [Fact]
    public void LongChainsBuiltInLoopsCompileWithoutDeepRecursion()
    {
        var seq = P("a");
        var alt = P("x");
        for (int i = 0; i < 50_000; i++)
        {
            seq = seq.Then(P("a"));
            alt = alt.Or(P("k" + i + ";"));
        }
        Assert.Equal(50_002L, Kit.One(seq, new string('a', 50_001)));
        Assert.Equal(8L, Kit.One(alt, "k49999;"));
    }

    [Fact]
    public void LargeRepetitionCountsWork()
    {
        Assert.Equal(100_002L, Kit.One(P("a").Rep(100_000), new string('a', 100_001)));
        Assert.Equal(10_001L, Kit.One(P("a").Rep(-10_000), new string('a', 10_001)));
        Assert.Equal(1_000_001L, Kit.One(P(1_000_000), new string('a', 1_000_000)));
    }
}
