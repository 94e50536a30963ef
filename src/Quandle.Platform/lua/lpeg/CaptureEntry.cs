namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// One entry of the capture list the machine records while matching: a full capture (its extent is known),
/// an open capture (closed later by a <see cref="CaptureKind.Close"/> entry), or values a match-time
/// function returned.
/// </summary>
internal struct CaptureEntry
{
    /// <summary>Where the capture starts in the subject (for a close entry: where it ends).</summary>
    public int Index;

    /// <summary>Length of a full capture; -1 while open.</summary>
    public int Length;

    /// <summary>Index into the program's keys; for runtime values, the first value's slot.</summary>
    public int Key;

    /// <summary>Number of runtime values.</summary>
    public int Count;

    public CaptureKind Kind;

    public readonly bool IsOpen => Length < 0;

    public readonly bool IsClose => Kind == CaptureKind.Close;
}
