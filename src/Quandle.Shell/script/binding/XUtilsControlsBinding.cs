using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// Extension.XUtils, continued: the forwarders to the drag items, the timer rings and progress moves, and the auto
/// layout. "Ignored" means a node without the widget is left alone; the others raise an error for it.
/// </summary>
internal static class XUtilsControlsBinding
{
    public static void Register(LuaClassRegistry r) => r.StaticClass("XUtils", typeof(Extension.XUtils))
        // drag items
        .Method("AddDragEvent", (Node? go, LuaFunction? func) => Extension.XUtils.AddDragEvent(go, func))
            .Doc("Makes the node (it needs a box collider) a card that follows the finger; func(state) hears true when a drag begins and false when it ends; adds the drag when the node has none, and replaces the function it had.")
        .Method("RemoveDragEvent", (Node? go, bool destroy) => Extension.XUtils.RemoveDragEvent(go, destroy))
            .Doc("Lets the card's function go and switches its collider off; destroy also removes the drag at once. Ignored without a card drag.")
        .Method("AddDragSlotBarEvent", (Node? go, LuaFunction? func) => Extension.XUtils.AddDragSlotBarEvent(go, func))
            .Doc("Makes the node a lever: pulled down, its sprite shows frames bar_01 to bar_11 (one per 12 units); on release func(isStart) hears whether it reached frame 10, then it springs back.")
        .Method("SetDragSwapEnable", (Node? go, bool isEnable) => Extension.XUtils.SetDragSwapEnable(go, isEnable))
            .Doc("Switches the node's swap grid on or off and forgets its selection; while off, dropped cells go home. Ignored without a swap grid.")
        .Method("SetDragSwapCallback", (Node? go, LuaFunction? func) => Extension.XUtils.SetDragSwapCallback(go, func))
            .Doc("Hands func(event, a, b) to the swap grid: (0, dragged, under or -1) as a dragged cell's overlap changes, (0, -1, cell) on a tap, (1, i1, i2) after two cells traded places (sibling indices). Ignored without a swap grid.")
        .Method("SwapNode", (Node? go, Node? go1, Node? go2) => Extension.XUtils.SwapNode(go, go1, go2))
            .Doc("Trades two cells of the node's swap grid (homes and sibling indices) without calling its function. Ignored without a swap grid, or when a node is no cell.")
        // timer rings and progress moves
        .Method("PlayFillAmount", (Node? go, float duration) => Extension.XUtils.PlayFillAmount(go, duration))
            .Doc("Runs the node's timer ring for duration seconds; 0 or less stops and hides it. Ignored without a timer ring.")
        .Method("StopFillSprite", (Node? go) => Extension.XUtils.StopFillSprite(go))
            .Doc("Stops the node's timer ring and hides it (alpha 0). Ignored without a timer ring.")
        .Method("PlayFillProgress", (Node? go, float value, LuaFunction? func) => Extension.XUtils.PlayFillProgress(go, value, func))
            .Doc("Runs the node's progress ring for value seconds from green; func(state) hears 1 (green), 2 (yellow, below 70 %), 3 (red, below 30 %) and 4 (clear, below 1 %).")
        .Method("SetFillProgress", (Node? go, float value, LuaFunction? func) => Extension.XUtils.SetFillProgress(go, value, func))
            .Doc("The same as PlayFillProgress.")
        .Method("PlayProgressFillAmount", (Node? go, float time, float toValue, bool isBegin) => Extension.XUtils.PlayProgressFillAmount(go, time, toValue, isBegin))
            .Doc("Moves the node's progress bar to toValue (0..1) over time seconds, from where its last move ended (from 0 with isBegin).")
        .Method("StopProgressFillAmount", (Node? go) => Extension.XUtils.StopProgressFillAmount(go))
            .Doc("Ends the node's progress move and lets its function go; the bar goes to 0.")
        .Method("SetProgressFillAmountLuaFunc", (Node? go, LuaFunction? func) => Extension.XUtils.SetProgressFillAmountLuaFunc(go, func))
            .Doc("Calls func with no arguments at the end of every progress move of the node, until replaced or stopped.")
        // auto layout
        .Method("DoAdaption", (Node? go) => Extension.XUtils.DoAdaption(go))
            .Doc("Lays the node's auto layout out now.")
        .Variadic("GetAutoLayotLastItemPos", GetAutoLayotLastItemPos)
            .Forms("go: Node → number, number")
            .Doc("Returns x and y of the widget a vertical auto layout placed last.")
        .Method("AddAdaptionWidget", (Node? go, Node? widget) => Extension.XUtils.AddAdaptionWidget(go, widget))
            .Doc("Appends the widget of the node widget to the node's auto layout.");

    private static int GetAutoLayotLastItemPos(LuaState lua)
    {
        if (lua.Top != 1 || !LuaConvert<Node>.TryRead(lua, 1, out var go)) return -1;
        var p = Extension.XUtils.GetAutoLayotLastItemPos(go);
        lua.PushNumber(p.X);
        lua.PushNumber(p.Y);
        return 2;
    }
}
