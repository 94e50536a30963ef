namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// The working memory of one match (backtrack stack, capture list, text buffer), kept for reuse so
/// matching allocates nothing in steady state. A match-time function may start another match, so
/// contexts are taken from a per-thread pool rather than shared.
/// </summary>
internal sealed class MatchContext
{
    public BacktrackEntry[] Stack = new BacktrackEntry[64];
    public CaptureEntry[] Captures = new CaptureEntry[64];
    public readonly ByteBuffer Buffer = new();

    [ThreadStatic] private static Stack<MatchContext>? t_pool;

    public static MatchContext Rent()
    {
        var pool = t_pool ??= new Stack<MatchContext>();
        return pool.Count > 0 ? pool.Pop() : new MatchContext();
    }

    public static void Return(MatchContext context)
    {
        context.Buffer.Clear();
        // Very large arrays from one huge match are not kept.
        if (context.Stack.Length > 1 << 16) context.Stack = new BacktrackEntry[64];
        if (context.Captures.Length > 1 << 16) context.Captures = new CaptureEntry[64];
        var pool = t_pool ??= new Stack<MatchContext>();
        if (pool.Count < 8) pool.Push(context);
    }
}
