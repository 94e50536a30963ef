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
        var v = OptionalControl<UISwapScrollView>(go);
        if (v is not null) v.maxIndex = maxIndex;
    }

    public static void ResetWrapScrollPosition(Node? go) => OptionalControl<UISwapScrollView>(go)?.ResetChildPositions();

    public static void ResetWrapScrollToBottom(Node? go) => OptionalControl<UISwapScrollView>(go)?.ResetPositionsToBottom();

    public static void ResetWrapScrollToIndex(Node? go, int startIndex) => OptionalControl<UISwapScrollView>(go)?.ResetPositionsToIndex(startIndex);

    public static void UpdateItems(Node? go) => OptionalControl<UISwapScrollView>(go)?.UpdateItems();

    public static void DeleteWrapScrollItem(Node? go, Node? deleteItem) =>
        ControlWidget<UISwapScrollView>(go).DelteItem(OtherNode(deleteItem, "item"));

    public static void AddWrapScrollChild(Node? go, Node? child) =>
        ControlWidget<UISwapScrollView>(go).AddChild(OtherNode(child, "child"));

    public static void ResetWrapScrollAwake(Node? go) => ControlWidget<UISwapScrollView>(go).ResetAwake();

    public static int ListBottomDirectionOfClipBottom(Node? go) => ControlWidget<UISwapScrollView>(go).ListBottomDirectionOfClipBottom();

    public static void MoveWrapScrollItemToCenter(Node? go, bool isFroward, int swapIndex, int cycle, float duration) =>
        ControlWidget<UISwapMoveScrollView>(go).MoveItemToCenter(isFroward, swapIndex, cycle, duration);

    public static void SetMoveWrapScrollMoveType(Node? go, int typeIndex) => ControlWidget<UISwapMoveScrollView>(go).SetMoveType(typeIndex);

    // ----- the expandable list -----

    public static void AddExpandScrollUpdateItemEvent(Node? go, LuaFunction? func) =>
        SetFill<UIExpandSwapScroll>(go, func, static (v, h) => v.onInitializeItem = h);

    public static void SetExpandScrollMaxIndex(Node? go, int maxIndex, bool reset) => OptionalControl<UIExpandSwapScroll>(go)?.SetMaxIndex(maxIndex, reset);

    public static void ResetExpandScrollPosition(Node? go) => OptionalControl<UIExpandSwapScroll>(go)?.ResetChildPositions();

    public static void ResetExpandScrollToBottom(Node? go) => OptionalControl<UIExpandSwapScroll>(go)?.ResetPositionsToBottom();

    public static void ExpandItem(Node? go, int index, bool isExpand) => OptionalControl<UIExpandSwapScroll>(go)?.ExpandItem(index, isExpand);

    // ----- the ticker and the counter -----

    public static void AddRollingScrollUpdateItemEvent(Node? go, LuaFunction? func) =>
        SetFill<UIRollingSwapScroll>(go, func, static (v, h) => v.onInitializeItem = h);

    public static void SetDoAutoRollingScroll(Node? go, int delay) => OptionalControl<UIRollingSwapScroll>(go)?.DoAutoScroll(delay);

    public static void ResetRollingScrollPosition(Node? go) => OptionalControl<UIRollingSwapScroll>(go)?.ResetChildPositions();

    public static void ResetOrderRollScrollPosition(Node? go) => OptionalControl<UISwapOrderRollScrollView>(go)?.ResetChildPositions();

    public static void PlayOrderRollScrollAnim(Node? go, int number) => OptionalControl<UISwapOrderRollScrollView>(go)?.PlayScorll(number);

    public static void SetOrderRollScrollSpeed(Node? go, int speed)
    {
        var v = OptionalControl<UISwapOrderRollScrollView>(go);
        if (v is not null) v.runSpeed = speed;
    }

    // ----- the lists' call-backs -----

    private static Node OtherNode(Node? node, string argument, [CallerMemberName] string operation = "")
    {
        if (node is null || node.IsDestroyed) throw new ArgumentException($"XUtils.{operation}: the {argument} node is nil or destroyed");
        return node;
    }

    /// <summary>Wraps <paramref name="func"/> as the widget's fill call-back; the previous one's function is given back.</summary>
    private static void SetFill<T>(Node? go, LuaFunction? func, Action<T, UISwapScrollView.OnInitializeItem?> set,
        [CallerMemberName] string operation = "") where T : Component =>
        SetWidgetHandler(go, func, "onInitializeItem", static t => new UISwapScrollView.OnInitializeItem(t.Call), set, operation);
}
