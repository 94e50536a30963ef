using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>
/// The script handlers that the script API gave to the components of one node, each with the slot it sits in
/// (an event list, a listener slot, a scroll view's notification). Each handler holds one reference of its script
/// function; this gives that reference back exactly once: when the entry leaves its slot (removed, the slot
/// emptied or set again; after the frame's dispatches, see <see cref="ScriptHandlerReleases"/>) or when the node
/// is destroyed. Handlers put there by other code are never touched.
/// </summary>
internal sealed class ScriptHandlers : Component
{
    private readonly List<(object Slot, Delegate Handler)> _held = new();

    /// <summary>How many handlers the node's slots hold through the script API.</summary>
    public int Count => _held.Count;

    /// <summary>Records that <paramref name="handler"/> now sits in <paramref name="slot"/> of the node.</summary>
    public static void Keep(Node node, object slot, Delegate handler)
    {
        var keeper = node.GetComponent<ScriptHandlers>() ?? node.AddComponent<ScriptHandlers>();
        keeper._held.Add((slot, handler));
    }

    /// <summary>Releases the handler that <paramref name="slot"/> gave back after a removal (nothing when it is not one of ours).</summary>
    public static void Release(Node node, object slot, Delegate? handler)
    {
        if (handler is null) return;
        var keeper = node.GetComponent<ScriptHandlers>();
        if (keeper is null) return;
        var held = keeper._held;
        for (int i = 0; i < held.Count; i++)
        {
            if (!ReferenceEquals(held[i].Handler, handler) || !Equals(held[i].Slot, slot)) continue;
            held.RemoveAt(i);
            ScriptHandlerReleases.Release(node.Engine, handler);
            return;
        }
    }

    /// <summary>Releases every handler of <paramref name="slot"/> (the slot was emptied or is about to be set again).</summary>
    public static void ReleaseSlot(Node node, object slot)
    {
        var keeper = node.GetComponent<ScriptHandlers>();
        if (keeper is null) return;
        var held = keeper._held;
        for (int i = held.Count - 1; i >= 0; i--)
        {
            if (!Equals(held[i].Slot, slot)) continue;
            var handler = held[i].Handler;
            held.RemoveAt(i);
            ScriptHandlerReleases.Release(node.Engine, handler);
        }
    }

    /// <summary>The number of handlers kept for one slot.</summary>
    public static int CountIn(Node node, object slot)
    {
        var keeper = node.GetComponent<ScriptHandlers>();
        if (keeper is null) return 0;
        int n = 0;
        foreach (var (s, _) in keeper._held)
            if (Equals(s, slot)) n++;
        return n;
    }

    protected override void OnDestroy()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (_, handler) in held) LuaDelegates.Release(handler);
    }
}
