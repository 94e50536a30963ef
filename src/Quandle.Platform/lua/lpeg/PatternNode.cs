namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// One immutable node of a pattern tree. Patterns share subtrees freely, so every property the compiler and
/// the checks need (can it match the empty string, can it fail, its fixed length, its first bytes) is
/// computed once when the node is built, from its children; no check walks a tree again.
/// </summary>
public sealed class PatternNode
{
    public NodeKind Kind { get; }

    /// <summary>The single child, or the left side of a sequence or choice.</summary>
    public PatternNode? Left { get; }

    /// <summary>The right side of a sequence or choice.</summary>
    public PatternNode? Right { get; }

    /// <summary>The bytes of <see cref="NodeKind.Char"/> and <see cref="NodeKind.Set"/>.</summary>
    public CharSet Set { get; }

    /// <summary>Byte count, repetition bound, look-behind length, rule index, argument or value index.</summary>
    public int Count { get; }

    public CaptureKind Capture { get; }

    /// <summary>The host's key of the constant a capture uses (0: none, or an anonymous group).</summary>
    public long Key { get; }

    /// <summary>The bytes of a literal.</summary>
    public byte[]? Bytes { get; }

    /// <summary>The rules of a grammar, initial rule first.</summary>
    public PatternNode[]? Rules { get; }

    /// <summary>The printable name of a reference or of each rule, for messages.</summary>
    public string? Name { get; }

    /// <summary>Can succeed without consuming input.</summary>
    public bool Nullable { get; }

    /// <summary>Never fails.</summary>
    public bool NoFail { get; }

    /// <summary>Can fail only on its first byte check, so a choice need not save a backtrack point for it.</summary>
    public bool HeadFail { get; }

    public bool HasCaptures { get; }

    /// <summary>Contains references that no grammar has resolved yet.</summary>
    public bool HasOpenRefs { get; }

    /// <summary>The length of every match, or -1 when matches differ in length.</summary>
    public int FixedLength { get; }

    /// <summary>The bytes a non-empty match can start with (a superset).</summary>
    public CharSet First { get; }

    /// <summary>The compiled program, built at the first match.</summary>
    internal Program? Compiled;

    private PatternNode(NodeKind kind, PatternNode? left, PatternNode? right, CharSet set, int count,
        CaptureKind capture, long key, byte[]? bytes, PatternNode[]? rules, string? name, in Facts facts)
    {
        Kind = kind; Left = left; Right = right; Set = set; Count = count; Capture = capture; Key = key;
        Bytes = bytes; Rules = rules; Name = name;
        Nullable = facts.Nullable; NoFail = facts.NoFail; HeadFail = facts.HeadFail;
        HasCaptures = facts.HasCaptures; HasOpenRefs = facts.HasOpenRefs; FixedLength = facts.FixedLength;
        First = facts.First;
    }

    /// <summary>The derived properties of a node, as one value.</summary>
    internal readonly record struct Facts(bool Nullable, bool NoFail, bool HeadFail, bool HasCaptures,
        bool HasOpenRefs, int FixedLength, CharSet First);

    internal static readonly PatternNode TrueNode =
        new(NodeKind.True, null, null, default, 0, 0, 0, null, null, null,
            new Facts(true, true, false, false, false, 0, CharSet.Empty));

    internal static readonly PatternNode FalseNode =
        new(NodeKind.False, null, null, default, 0, 0, 0, null, null, null,
            new Facts(false, false, true, false, false, 0, CharSet.Empty));

    internal static PatternNode MakeChar(byte c) =>
        new(NodeKind.Char, null, null, CharSet.Of(c), 0, 0, 0, null, null, null,
            new Facts(false, false, true, false, false, 1, CharSet.Of(c)));

    internal static PatternNode MakeSet(CharSet set) =>
        new(NodeKind.Set, null, null, set, 0, 0, 0, null, null, null,
            new Facts(false, false, true, false, false, 1, set));

    internal static PatternNode MakeAny(int n) =>
        new(NodeKind.Any, null, null, default, n, 0, 0, null, null, null,
            new Facts(false, false, n == 1, false, false, n, CharSet.Full));

    internal static PatternNode MakeLiteral(byte[] bytes) =>
        new(NodeKind.Literal, null, null, default, bytes.Length, 0, 0, bytes, null, null,
            new Facts(false, false, false, false, false, bytes.Length, CharSet.Of(bytes[0])));

    internal static PatternNode MakeSequence(PatternNode a, PatternNode b) =>
        new(NodeKind.Sequence, a, b, default, 0, 0, 0, null, null, null, new Facts(
            a.Nullable && b.Nullable, a.NoFail && b.NoFail, a.HeadFail && b.NoFail,
            a.HasCaptures || b.HasCaptures, a.HasOpenRefs || b.HasOpenRefs,
            AddLengths(a.FixedLength, b.FixedLength), a.Nullable ? a.First.Union(b.First) : a.First));

    internal static PatternNode MakeChoice(PatternNode a, PatternNode b) =>
        new(NodeKind.Choice, a, b, default, 0, 0, 0, null, null, null, new Facts(
            a.Nullable || b.Nullable, a.NoFail || b.NoFail, a.HeadFail && b.HeadFail,
            a.HasCaptures || b.HasCaptures, a.HasOpenRefs || b.HasOpenRefs,
            a.FixedLength == b.FixedLength ? a.FixedLength : -1, a.First.Union(b.First)));

    internal static PatternNode MakeNot(PatternNode p) =>
        new(NodeKind.Not, p, null, default, 0, 0, 0, null, null, null, new Facts(
            true, false, false, p.HasCaptures, p.HasOpenRefs, 0, CharSet.Empty));

    internal static PatternNode MakeAnd(PatternNode p) =>
        new(NodeKind.And, p, null, default, 0, 0, 0, null, null, null, new Facts(
            true, p.NoFail, false, p.HasCaptures, p.HasOpenRefs, 0, CharSet.Empty));

    internal static PatternNode MakeBehind(PatternNode p, int length) =>
        new(NodeKind.Behind, p, null, default, length, 0, 0, null, null, null, new Facts(
            true, false, false, p.HasCaptures, p.HasOpenRefs, 0, CharSet.Empty));

    internal static PatternNode MakeRepeat(PatternNode p, int min) =>
        new(NodeKind.Repeat, p, null, default, min, 0, 0, null, null, null, new Facts(
            min == 0 || p.Nullable, min == 0 || p.NoFail, min == 1 && p.HeadFail, p.HasCaptures,
            p.HasOpenRefs, -1, p.First));

    internal static PatternNode MakeOptional(PatternNode p, int max) =>
        new(NodeKind.Optional, p, null, default, max, 0, 0, null, null, null, new Facts(
            true, true, false, p.HasCaptures, p.HasOpenRefs, p.FixedLength == 0 ? 0 : -1, p.First));

    internal static PatternNode MakeCapture(CaptureKind kind, PatternNode p, long key, byte[]? bytes = null)
    {
        bool runtime = kind == CaptureKind.Runtime;
        var facts = new Facts(
            p.Nullable, !runtime && p.NoFail, !runtime && p.HeadFail, true, p.HasOpenRefs,
            runtime ? -1 : p.FixedLength,
            runtime && p.Nullable ? CharSet.Full : p.First);
        return new(NodeKind.Capture, p, null, default, 0, kind, key, bytes, null, null, facts);
    }

    internal static PatternNode MakeOpenRef(long key, string name) =>
        new(NodeKind.OpenRef, null, null, default, 0, 0, key, null, null, name,
            new Facts(false, false, false, false, true, -1, CharSet.Full));

    internal static PatternNode MakeCall(int rule, string name, in Facts ruleFacts) =>
        new(NodeKind.Call, null, null, default, rule, 0, 0, null, null, name,
            ruleFacts with { HasOpenRefs = false });

    internal static PatternNode MakeGrammar(PatternNode[] rules, in Facts initialFacts) =>
        new(NodeKind.Grammar, null, null, default, rules.Length, 0, 0, null, rules, null,
            initialFacts with { HasOpenRefs = false });

    /// <summary>A node of the same shape with new children, its properties computed again.</summary>
    internal PatternNode WithChildren(PatternNode? left, PatternNode? right) => Kind switch
    {
        NodeKind.Sequence => MakeSequence(left!, right!),
        NodeKind.Choice => MakeChoice(left!, right!),
        NodeKind.Not => MakeNot(left!),
        NodeKind.And => MakeAnd(left!),
        NodeKind.Behind => MakeBehind(left!, Count),
        NodeKind.Repeat => MakeRepeat(left!, Count),
        NodeKind.Optional => MakeOptional(left!, Count),
        NodeKind.Capture => MakeCapture(Capture, left!, Key, Bytes),
        _ => this,
    };

    private static int AddLengths(int a, int b)
    {
        if (a < 0 || b < 0) return -1;
        long sum = (long)a + b;
        return sum > int.MaxValue ? -1 : (int)sum;
    }
}
