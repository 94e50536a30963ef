namespace Quandle.Platform.Lua.Lpeg;

/// <summary>Matches patterns against subjects; the entry point of the engine.</summary>
public static class PatternMatcher
{
    /// <summary>The backtrack limit a host starts with.</summary>
    public const int DefaultMaxBacktrack = Machine.InitialBacktrack;

    /// <summary>
    /// Matches <paramref name="pattern"/> against <paramref name="subject"/> from the 0-based
    /// <paramref name="start"/>. Pushes the captured values (or the 1-based position after the match when
    /// nothing was captured) and returns their number; returns 0, pushing nothing, when it does not match.
    /// </summary>
    public static int Match(PatternNode pattern, ReadOnlySpan<byte> subject, int start, ICaptureHost host,
        int maxBacktrack = DefaultMaxBacktrack)
    {
        if ((uint)start > (uint)subject.Length) throw new ArgumentOutOfRangeException(nameof(start));
        var program = pattern.Compiled ??= Compiler.Compile(pattern);
        return Machine.Match(program, subject, start, host, maxBacktrack);
    }

    /// <summary>Compiles the pattern now, so compile errors surface at a chosen moment.</summary>
    public static void Prepare(PatternNode pattern) => pattern.Compiled ??= Compiler.Compile(pattern);

    /// <summary>
    /// The 0-based start of a match from its 1-based init argument: values up to 0 count from the end (0 is
    /// the end itself), and values out of range are clamped to the subject.
    /// </summary>
    public static int StartOf(long init, int length)
    {
        if (init > 0) return (int)Math.Min(init - 1, length);
        return -init <= length ? (int)(length + init) : 0;
    }

    /// <summary>A listing of the compiled program, for diagnostics.</summary>
    public static string Disassemble(PatternNode pattern)
    {
        var program = pattern.Compiled ??= Compiler.Compile(pattern);
        var sb = new System.Text.StringBuilder();
        for (int pc = 0; pc < program.Code.Length; pc++) sb.Append(pc).Append(": ").AppendLine(program.Code[pc].ToString());
        return sb.ToString();
    }
}
