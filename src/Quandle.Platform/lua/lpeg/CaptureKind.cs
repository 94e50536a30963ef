namespace Quandle.Platform.Lua.Lpeg;

/// <summary>What a capture produces; also the tag of the entries in the capture list.</summary>
public enum CaptureKind : byte
{
    /// <summary>Ends the innermost open capture (capture list only).</summary>
    Close,
    /// <summary>C: the matched substring, then the nested values.</summary>
    Simple,
    /// <summary>Cp: the current position.</summary>
    Position,
    /// <summary>Cc with one value: that constant.</summary>
    Constant,
    /// <summary>Carg: an extra argument of the match.</summary>
    Argument,
    /// <summary>Cb: the values of the most recent group of that name.</summary>
    Backref,
    /// <summary>Cf: the values folded with a function.</summary>
    Fold,
    /// <summary>Cg: the nested values, or, when named, a value kept for tables and back references.</summary>
    Group,
    /// <summary>Cs: the match with each nested capture replaced by its value.</summary>
    Substitution,
    /// <summary>Ct: a table of the nested values and named groups.</summary>
    Table,
    /// <summary>patt / string: the format with %0..%9 replaced.</summary>
    String,
    /// <summary>patt / number: the n-th nested value (none for 0).</summary>
    Number,
    /// <summary>patt / table: the table indexed by the first value.</summary>
    Query,
    /// <summary>patt / function: the function's results.</summary>
    Function,
    /// <summary>Cmt: a function run during the match.</summary>
    Runtime,
    /// <summary>Values returned by a match-time function (capture list only).</summary>
    RuntimeValues,
}
