namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// Builds pattern trees with the library's rules: the constructors, the operators and the captures, each
/// checking its operands the way scripts expect (loops on empty patterns, look-behind limits, value ranges).
/// Constants (capture values, names, functions, tables) are keys the host chose; the tree only carries them.
/// </summary>
public static class Patterns
{
    /// <summary>Longest pattern a look-behind accepts.</summary>
    public const int MaxBehind = 255;

    /// <summary>Largest argument index of Carg and value index of patt / number.</summary>
    public const int MaxIndex = short.MaxValue;

    public static PatternNode True => PatternNode.TrueNode;

    public static PatternNode False => PatternNode.FalseNode;

    public static PatternNode Literal(ReadOnlySpan<byte> text) => text.Length switch
    {
        0 => PatternNode.TrueNode,
        1 => PatternNode.MakeChar(text[0]),
        _ => PatternNode.MakeLiteral(text.ToArray()),
    };

    /// <summary>P(n): exactly n bytes; P(-n): fewer than n bytes left; P(0): always.</summary>
    public static PatternNode Count(long n)
    {
        if (n == 0) return PatternNode.TrueNode;
        int size = (int)Math.Min(Math.Abs(n), int.MaxValue);
        var any = PatternNode.MakeAny(size);
        return n > 0 ? any : PatternNode.MakeNot(any);
    }

    public static PatternNode Bool(bool value) => value ? PatternNode.TrueNode : PatternNode.FalseNode;

    public static PatternNode Set(ReadOnlySpan<byte> members) => OfSet(CharSet.FromBytes(members));

    /// <summary>R("az", ...): each range is two bytes, from and to.</summary>
    public static PatternNode Range(IReadOnlyList<byte[]> ranges)
    {
        var set = CharSet.Empty;
        for (int i = 0; i < ranges.Count; i++)
        {
            byte[] r = ranges[i];
            if (r.Length != 2) throw new LpegException("range must have two characters", i + 1);
            if (r[0] <= r[1]) set = set.Union(CharSet.Range(r[0], r[1]));
        }
        return OfSet(set);
    }

    public static PatternNode OfSet(CharSet set)
    {
        int single = set.SingleChar();
        return single >= 0 ? PatternNode.MakeChar((byte)single) : PatternNode.MakeSet(set);
    }

    public static PatternNode Sequence(PatternNode a, PatternNode b)
    {
        if (a.Kind == NodeKind.False || b.Kind == NodeKind.True) return a;
        if (a.Kind == NodeKind.True) return b;
        return PatternNode.MakeSequence(a, b);
    }

    public static PatternNode Choice(PatternNode a, PatternNode b)
    {
        if (AsCharSet(a) is { } sa && AsCharSet(b) is { } sb) return OfSet(sa.Union(sb));
        if (a.NoFail || b.Kind == NodeKind.False) return a;
        if (a.Kind == NodeKind.False) return b;
        return PatternNode.MakeChoice(a, b);
    }

    /// <summary>a - b: a where b does not match.</summary>
    public static PatternNode Difference(PatternNode a, PatternNode b)
    {
        if (AsCharSet(a) is { } sa && AsCharSet(b) is { } sb) return OfSet(sa.Minus(sb));
        return PatternNode.MakeSequence(PatternNode.MakeNot(b), a);
    }

    public static PatternNode Not(PatternNode p) => PatternNode.MakeNot(p);

    public static PatternNode And(PatternNode p) => PatternNode.MakeAnd(p);

    /// <summary>p^n: at least n repetitions when n &gt;= 0, at most -n when n &lt; 0.</summary>
    public static PatternNode Repeat(PatternNode p, long n)
    {
        if (n >= 0)
        {
            if (p.Nullable) throw new LpegException("loop body may accept empty string");
            return PatternNode.MakeRepeat(p, (int)Math.Min(n, int.MaxValue));
        }
        return PatternNode.MakeOptional(p, (int)Math.Min(-n, int.MaxValue));
    }

    public static PatternNode Behind(PatternNode p)
    {
        int n = p.FixedLength;
        if (n < 0) throw new LpegException("pattern may not have fixed length", 1);
        if (p.HasCaptures) throw new LpegException("pattern have captures", 1);
        if (n > MaxBehind) throw new LpegException("pattern too long to look behind", 1);
        return PatternNode.MakeBehind(p, n);
    }

    /// <summary>V(name): a rule of the grammar this pattern will become part of.</summary>
    public static PatternNode Ref(long nameKey, string printableName) =>
        PatternNode.MakeOpenRef(nameKey, printableName);

    public static PatternNode Simple(PatternNode p) => PatternNode.MakeCapture(CaptureKind.Simple, p, 0);

    public static PatternNode Table(PatternNode p) => PatternNode.MakeCapture(CaptureKind.Table, p, 0);

    public static PatternNode Substitution(PatternNode p) =>
        PatternNode.MakeCapture(CaptureKind.Substitution, p, 0);

    public static PatternNode Position() =>
        PatternNode.MakeCapture(CaptureKind.Position, PatternNode.TrueNode, 0);

    /// <summary>Cc(...): no capture for no values, one constant, or a group of them.</summary>
    public static PatternNode Constants(ReadOnlySpan<long> valueKeys)
    {
        if (valueKeys.Length == 0) return PatternNode.TrueNode;
        if (valueKeys.Length == 1)
            return PatternNode.MakeCapture(CaptureKind.Constant, PatternNode.TrueNode, valueKeys[0]);
        PatternNode? seq = null;
        for (int i = valueKeys.Length - 1; i >= 0; i--)
        {
            var c = PatternNode.MakeCapture(CaptureKind.Constant, PatternNode.TrueNode, valueKeys[i]);
            seq = seq is null ? c : PatternNode.MakeSequence(c, seq);
        }
        return PatternNode.MakeCapture(CaptureKind.Group, seq!, 0);
    }

    public static PatternNode Argument(long index)
    {
        if (index < 1 || index > MaxIndex) throw new LpegException("invalid argument index", 1);
        return PatternNode.MakeCapture(CaptureKind.Argument, PatternNode.TrueNode, index);
    }

    public static PatternNode Backref(long nameKey) =>
        PatternNode.MakeCapture(CaptureKind.Backref, PatternNode.TrueNode, nameKey);

    /// <summary>Cg(p) when nameKey is 0, Cg(p, name) otherwise.</summary>
    public static PatternNode Group(PatternNode p, long nameKey) =>
        PatternNode.MakeCapture(CaptureKind.Group, p, nameKey);

    public static PatternNode Fold(PatternNode p, long functionKey) =>
        PatternNode.MakeCapture(CaptureKind.Fold, p, functionKey);

    public static PatternNode MatchTime(PatternNode p, long functionKey) =>
        PatternNode.MakeCapture(CaptureKind.Runtime, p, functionKey);

    /// <summary>p / "format": %0 is the match, %1..%9 the nested captures' first values, %x a literal x.</summary>
    public static PatternNode StringFormat(PatternNode p, ReadOnlySpan<byte> format) =>
        PatternNode.MakeCapture(CaptureKind.String, p, 0, format.ToArray());

    public static PatternNode Query(PatternNode p, long tableKey) =>
        PatternNode.MakeCapture(CaptureKind.Query, p, tableKey);

    public static PatternNode Function(PatternNode p, long functionKey) =>
        PatternNode.MakeCapture(CaptureKind.Function, p, functionKey);

    /// <summary>p / n: the n-th value of p's captures, or none for 0.</summary>
    public static PatternNode NumberedValue(PatternNode p, long n)
    {
        if (n < 0 || n > MaxIndex) throw new LpegException("invalid number", 1);
        return PatternNode.MakeCapture(CaptureKind.Number, p, n);
    }

    /// <summary>The set a one-byte pattern matches, when it is one.</summary>
    internal static CharSet? AsCharSet(PatternNode p) => p.Kind switch
    {
        NodeKind.Char or NodeKind.Set => p.Set,
        NodeKind.Any when p.Count == 1 => CharSet.Full,
        _ => null,
    };
}
