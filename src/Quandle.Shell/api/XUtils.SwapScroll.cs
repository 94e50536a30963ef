using System.Runtime.CompilerServices;
using Framework;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>
/// The script API of the recycling lists: the grid list and its variable-spacing and self-moving kinds, the
/// expandable list, the rolling ticker and the rolling counter cell. Each operation finds its widget on the node;
/// most leave a node without it alone, the ones the scripts cannot do without raise an error. A nil or destroyed
/// node is always an error. A fill function is wrapped as the widget's fill call-back, replacing the previous one,
/// whose function is given back.
/// </summary>
public static partial class XUtils
{
    // ----- the grid list and its kinds -----

    /// <summary>Makes <paramref name="func"/> the list's fill call-back: called with (item node, real index).</summary>
    public static void AddWrapScrollUpdateItemEvent(Node? go, LuaFunction? func) =>
        SetFill<UISwapScrollView>(go, func, static (v, h) => v.onInitializeItem = h);

    public static void SetWrapScrollMaxIndex(Node? go, int maxIndex)
    {
        var v = ListOn<UISwapScrollView>(go);
        if (v is not null) v.maxIndex = maxIndex;
    }

    public static void ResetWrapScrollPosition(Node? go) => ListOn<UISwapScrollView>(go)?.ResetChildPositions();

    public static void ResetWrapScrollToBottom(Node? go) => ListOn<UISwapScrollView>(go)?.ResetPositionsToBottom();

    public static void ResetWrapScrollToIndex(Node? go, int startIndex) => ListOn<UISwapScrollView>(go)?.ResetPositionsToIndex(startIndex);

    public static void UpdateItems(Node? go) => ListOn<UISwapScrollView>(go)?.UpdateItems();

    public static void DeleteWrapScrollItem(Node? go, Node? deleteItem) =>
        RequireList<UISwapScrollView>(go).DelteItem(OtherNode(deleteItem, "item"));

    public static void AddWrapScrollChild(Node? go, Node? child) =>
        RequireList<UISwapScrollView>(go).AddChild(OtherNode(child, "child"));

    public static void ResetWrapScrollAwake(Node? go) => RequireList<UISwapScrollView>(go).ResetAwake();

    public static int ListBottomDirectionOfClipBottom(Node? go) => RequireList<UISwapScrollView>(go).ListBottomDirectionOfClipBottom();

    public static void MoveWrapScrollItemToCenter(Node? go, bool isFroward, int swapIndex, int cycle, float duration) =>
        RequireList<UISwapMoveScrollView>(go).MoveItemToCenter(isFroward, swapIndex, cycle, duration);

    public static void SetMoveWrapScrollMoveType(Node? go, int typeIndex) => RequireList<UISwapMoveScrollView>(go).SetMoveType(typeIndex);

    // ----- the expandable list -----

    public static void AddExpandScrollUpdateItemEvent(Node? go, LuaFunction? func) =>
        SetFill<UIExpandSwapScroll>(go, func, static (v, h) => v.onInitializeItem = h);

    public static void SetExpandScrollMaxIndex(Node? go, int maxIndex, bool reset) => ListOn<UIExpandSwapScroll>(go)?.SetMaxIndex(maxIndex, reset);

    public static void ResetExpandScrollPosition(Node? go) => ListOn<UIExpandSwapScroll>(go)?.ResetChildPositions();

    public static void ResetExpandScrollToBottom(Node? go) => ListOn<UIExpandSwapScroll>(go)?.ResetPositionsToBottom();

    public static void ExpandItem(Node? go, int index, bool isExpand) => ListOn<UIExpandSwapScroll>(go)?.ExpandItem(index, isExpand);

    // ----- the ticker and the counter -----

    public static void AddRollingScrollUpdateItemEvent(Node? go, LuaFunction? func) =>
        SetFill<UIRollingSwapScroll>(go, func, static (v, h) => v.onInitializeItem = h);

    public static void SetDoAutoRollingScroll(Node? go, int delay) => ListOn<UIRollingSwapScroll>(go)?.DoAutoScroll(delay);

    public static void ResetRollingScrollPosition(Node? go) => ListOn<UIRollingSwapScroll>(go)?.ResetChildPositions();

    public static void ResetOrderRollScrollPosition(Node? go) => ListOn<UISwapOrderRollScrollView>(go)?.ResetChildPositions();

    public static void PlayOrderRollScrollAnim(Node? go, int number) => ListOn<UISwapOrderRollScrollView>(go)?.PlayScorll(number);

    public static void SetOrderRollScrollSpeed(Node? go, int speed)
    {
        var v = ListOn<UISwapOrderRollScrollView>(go);
        if (v is not null) v.runSpeed = speed;
    }

    // ----- finding the widget -----

    private static Node LiveNode(Node? go, string operation)
    {
        if (go is null || go.IsDestroyed) throw new ArgumentException($"XUtils.{operation}: the node is nil or destroyed");
        return go;
    }

    private static Node OtherNode(Node? node, string argument, [CallerMemberName] string operation = "")
    {
        if (node is null || node.IsDestroyed) throw new ArgumentException($"XUtils.{operation}: the {argument} node is nil or destroyed");
        return node;
    }

    /// <summary>The widget on the node, or null for a node without it (the operation then does nothing).</summary>
    private static T? ListOn<T>(Node? go, [CallerMemberName] string operation = "") where T : Component =>
        LiveNode(go, operation).GetComponent<T>();

    /// <summary>The widget on the node; its absence is the script's error.</summary>
    private static T RequireList<T>(Node? go, [CallerMemberName] string operation = "") where T : Component =>
        LiveNode(go, operation).GetComponent<T>()
        ?? throw new InvalidOperationException($"XUtils.{operation}: node '{go!.Name}' has no {typeof(T).Name}");

    /// <summary>Wraps <paramref name="func"/> as the widget's fill call-back; the previous one's function is given back.</summary>
    private static void SetFill<T>(Node? go, LuaFunction? func, Action<T, UISwapScrollView.OnInitializeItem?> set,
        [CallerMemberName] string operation = "") where T : Component
    {
        if (go is null || go.IsDestroyed) func?.Dispose();
        var node = LiveNode(go, operation);
        var widget = node.GetComponent<T>();
        if (widget is null)
        {
            func?.Dispose();
            return;
        }
        var slot = new HandlerSlot(widget, "onInitializeItem");
        ScriptHandlers.ReleaseSlot(node, slot);
        UISwapScrollView.OnInitializeItem? fill = func is null ? null : new LuaDelegateTarget(func).Call;
        set(widget, fill);
        if (fill is not null) ScriptHandlers.Keep(node, slot, fill);
    }
}
