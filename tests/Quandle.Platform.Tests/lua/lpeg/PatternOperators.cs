using Quandle.Platform.Lua.Lpeg;

namespace Quandle.Platform.Tests.Lua.Lpeg;

/// <summary>The operators, as extension methods.</summary>
public static class PatternOperators
{
    public static PatternNode Then(this PatternNode a, PatternNode b) => Patterns.Sequence(a, b);
    public static PatternNode Or(this PatternNode a, PatternNode b) => Patterns.Choice(a, b);
    public static PatternNode Minus(this PatternNode a, PatternNode b) => Patterns.Difference(a, b);
    public static PatternNode Rep(this PatternNode a, long n) => Patterns.Repeat(a, n);
    public static PatternNode Not(this PatternNode a) => Patterns.Not(a);
    public static PatternNode And(this PatternNode a) => Patterns.And(a);
}
