using Quandle.Platform.Lua.Lpeg;

namespace Quandle.Platform.Tests.Lua.Lpeg;

/// <summary>Builds patterns for the managed host with the names scripts use (P, S, R, C, Cc, ...).</summary>
public sealed class LpegKit
{
    public ManagedCaptureHost Host { get; } = new();

    private readonly Dictionary<long, string> _refNames = new();

    public static PatternNode P(string text) => Patterns.Literal(ManagedCaptureHost.Latin1.GetBytes(text));
    public static PatternNode P(long n) => Patterns.Count(n);
    public static PatternNode P(bool b) => Patterns.Bool(b);
    public static PatternNode S(string set) => Patterns.Set(ManagedCaptureHost.Latin1.GetBytes(set));
    public static PatternNode R(params string[] ranges) =>
        Patterns.Range(ranges.Select(r => ManagedCaptureHost.Latin1.GetBytes(r)).ToList());
    public static PatternNode B(PatternNode p) => Patterns.Behind(p);
    public static PatternNode C(PatternNode p) => Patterns.Simple(p);
    public static PatternNode Cs(PatternNode p) => Patterns.Substitution(p);
    public static PatternNode Ct(PatternNode p) => Patterns.Table(p);
    public static PatternNode Cp() => Patterns.Position();
    public static PatternNode Carg(long n) => Patterns.Argument(n);

    public PatternNode Cc(params object?[] values) => Patterns.Constants(values.Select(Host.Constant).ToArray());
    public PatternNode Cg(PatternNode p, object? name = null) => Patterns.Group(p, name is null ? 0 : Host.Constant(name));
    public PatternNode Cb(object name) => Patterns.Backref(Host.Constant(name));
    public PatternNode Cf(PatternNode p, Func<object?[], object?[]> f) => Patterns.Fold(p, Host.Constant(f));
    public PatternNode Cmt(PatternNode p, Func<object?[], object?[]> f) => Patterns.MatchTime(p, Host.Constant(f));
    public static PatternNode Fmt(PatternNode p, string format) =>
        Patterns.StringFormat(p, ManagedCaptureHost.Latin1.GetBytes(format));
    public static PatternNode Nth(PatternNode p, long n) => Patterns.NumberedValue(p, n);
    public PatternNode Query(PatternNode p, ManagedTable t) => Patterns.Query(p, Host.Constant(t));
    public PatternNode Fn(PatternNode p, Func<object?[], object?[]> f) => Patterns.Function(p, Host.Constant(f));

    public PatternNode V(string name)
    {
        long key = Host.Constant(name);
        _refNames[key] = name;
        return Patterns.Ref(key, name);
    }

    /// <summary>A grammar whose first rule is the initial one.</summary>
    public PatternNode Grammar(params (string Name, PatternNode Body)[] rules) =>
        GrammarBuilder.Build(rules.Select(r => r.Body).ToList(), rules.Select(r => r.Name).ToList(),
            key => Array.FindIndex(rules, r => r.Name == _refNames[key]));

    public object?[]? Match(PatternNode p, string subject, long init = 1, params object?[] args) =>
        Host.Match(p, subject, init, 400, args);

    /// <summary>The single value of a match (the end position when nothing was captured).</summary>
    public object? One(PatternNode p, string subject, long init = 1)
    {
        var r = Match(p, subject, init);
        return r is null ? null : Assert.Single(r);
    }

    public static ManagedTable Table(params (object Key, object? Value)[] entries)
    {
        var t = new ManagedTable();
        foreach (var (k, v) in entries) t[k] = v;
        return t;
    }
}
