namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// Keys for the Lua values patterns carry (capture constants, names, functions, tables). Each key is unique in
/// the process, so the constant tables of two patterns can be merged without renumbering their trees.
/// </summary>
internal static class LpegKeys
{
    private static long s_last;

    public static long Next() => Interlocked.Increment(ref s_last);
}
