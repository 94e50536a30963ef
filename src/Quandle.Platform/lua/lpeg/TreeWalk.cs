using System.Runtime.CompilerServices;

namespace Quandle.Platform.Lua.Lpeg;

/// <summary>Helpers for walking pattern trees without recursing along long chains.</summary>
internal static class TreeWalk
{
    /// <summary>
    /// The operands of a chain of sequences (or of choices), in order. Scripts build long chains in loops
    /// (p = p * x), so the chain is unrolled with an explicit stack instead of recursion.
    /// </summary>
    public static void Flatten(PatternNode node, List<PatternNode> into)
    {
        var kind = node.Kind;
        var pending = new Stack<PatternNode>();
        pending.Push(node);
        while (pending.Count > 0)
        {
            var n = pending.Pop();
            if (n.Kind == kind)
            {
                pending.Push(n.Right!);
                pending.Push(n.Left!);
            }
            else
            {
                into.Add(n);
            }
        }
    }

    public static List<PatternNode> Flatten(PatternNode node)
    {
        var list = new List<PatternNode>();
        Flatten(node, list);
        return list;
    }

    /// <summary>Stops a deeply nested tree with a clear error before it exhausts the thread's stack.</summary>
    public static void GuardDepth()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LpegException("pattern too complex");
    }
}
