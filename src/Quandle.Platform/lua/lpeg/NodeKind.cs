namespace Quandle.Platform.Lua.Lpeg;

/// <summary>The shapes of a pattern tree.</summary>
public enum NodeKind : byte
{
    /// <summary>One given byte.</summary>
    Char,
    /// <summary>One byte of a set.</summary>
    Set,
    /// <summary>A fixed number of arbitrary bytes (<see cref="PatternNode.Count"/>).</summary>
    Any,
    /// <summary>A literal byte string of two or more bytes.</summary>
    Literal,
    /// <summary>Always succeeds, consuming nothing.</summary>
    True,
    /// <summary>Always fails.</summary>
    False,
    Sequence,
    /// <summary>Ordered choice: the right side is tried only when the left fails.</summary>
    Choice,
    /// <summary>Succeeds, consuming nothing, when the child fails.</summary>
    Not,
    /// <summary>Succeeds, consuming nothing and keeping no captures, when the child succeeds.</summary>
    And,
    /// <summary>Matches the child (of fixed length <see cref="PatternNode.Count"/>) just before the position.</summary>
    Behind,
    /// <summary>At least <see cref="PatternNode.Count"/> repetitions, as many as match.</summary>
    Repeat,
    /// <summary>At most <see cref="PatternNode.Count"/> repetitions, as many as match.</summary>
    Optional,
    /// <summary>A capture of <see cref="PatternNode.Capture"/> kind around the child.</summary>
    Capture,
    /// <summary>A reference to a rule by name, not yet inside a grammar.</summary>
    OpenRef,
    /// <summary>A call of rule <see cref="PatternNode.Count"/> of the nearest enclosing grammar.</summary>
    Call,
    /// <summary>A grammar: its rules, the first being the initial one.</summary>
    Grammar,
}
