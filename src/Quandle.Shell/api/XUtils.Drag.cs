using Framework;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>The drag items: cards, the slot lever and the swap grid.</summary>
public static partial class XUtils
{
    /// <summary>Makes the node a draggable card whose drag state (true at the start, false at the end) goes to <paramref name="func"/>.</summary>
    public static void AddDragEvent(Node? go, LuaFunction? func)
    {
        var node = ControlNode(go, func);
        UIDragPoker.Create(node, func is null ? null : new LuaDelegateTarget(func).Call);
    }

    /// <summary>Silences the node's card drag and switches its collider off; with <paramref name="destroy"/> the drag goes at once.</summary>
    public static void RemoveDragEvent(Node? go, bool destroy) => OptionalControl<UIDragPoker>(go)?.Destroy(destroy);

    /// <summary>Makes the node a lever that tells <paramref name="func"/> on release whether it was pulled far enough to start.</summary>
    public static void AddDragSlotBarEvent(Node? go, LuaFunction? func)
    {
        var node = ControlNode(go, func);
        UIDragSlotBar.Create(node, func is null ? null : new LuaDelegateTarget(func).Call);
    }

    public static void SetDragSwapEnable(Node? go, bool isEnable) => OptionalControl<UIDragSwapItem>(go)?.SetEnable(isEnable);

    /// <summary>Hands <paramref name="func"/> to the node's swap grid, which keeps it until it is given another or destroyed.</summary>
    public static void SetDragSwapCallback(Node? go, LuaFunction? func)
    {
        var grid = OptionalControl<UIDragSwapItem>(go, func);
        if (grid is not null) grid.callback = func;
    }

    /// <summary>Trades two cells of the node's swap grid without telling its script function.</summary>
    public static void SwapNode(Node? go, Node? go1, Node? go2) => OptionalControl<UIDragSwapItem>(go)?.SwapObject(go1, go2);
}
