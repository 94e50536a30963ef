using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Extension.XUtils: the recycling lists, the expandable list, the rolling ticker and the rolling counter cell.</summary>
internal static class XUtilsSwapScrollBinding
{
    public static void Register(LuaClassRegistry r)
    {
        var b = r.StaticClass("XUtils", typeof(XUtils));
        Lists(b);
        Expandable(b);
        Rolling(b);
    }

    private static void Lists(LuaClassBuilder b) => b
        .Method("AddWrapScrollUpdateItemEvent", (Node? go, LuaFunction? func) => XUtils.AddWrapScrollUpdateItemEvent(go, func))
            .Doc("Makes func the recycling list's fill function, called with (item node, real index) whenever an item shows a new index; replaces the previous one. A node without the list is ignored.")
        .Method("SetWrapScrollMaxIndex", (Node? go, int maxIndex) => XUtils.SetWrapScrollMaxIndex(go, maxIndex))
            .Doc("Sets the recycling list's last index (item count - 1); a negative one makes the list endless both ways. Ignored without the list.")
        .Method("ResetWrapScrollPosition", (Node? go) => XUtils.ResetWrapScrollPosition(go))
            .Doc("Shows the recycling list from index 0, filling every item, the content at its start. Ignored without the list.")
        .Method("ResetWrapScrollToBottom", (Node? go) => XUtils.ResetWrapScrollToBottom(go))
            .Doc("Shows the end of a bounded recycling list, its last item against the clip region's bottom. Ignored without the list.")
        .Method("ResetWrapScrollToIndex", (Node? go, int startIndex) => XUtils.ResetWrapScrollToIndex(go, startIndex))
            .Doc("Shows the recycling list from startIndex (0 or more) at the top, filling every item. Ignored without the list.")
        .Method("UpdateItems", (Node? go) => XUtils.UpdateItems(go))
            .Doc("Fills every item of the recycling list again for the index in its name, moving none (a variable-spacing list measures its line again). Ignored without the list.")
        .Method("DeleteWrapScrollItem", (Node? go, Node? deleteItem) => XUtils.DeleteWrapScrollItem(go, deleteItem))
            .Doc("Removes the data item that the item node shows: the items after it slide up one after another and the list shrinks by one; an endless list deletes nothing. A node without the list is an error.")
        .Method("AddWrapScrollChild", (Node? go, Node? child) => XUtils.AddWrapScrollChild(go, child))
            .Doc("Moves child under the list and into its pool, showing the index after the window's last. A node without the list is an error.")
        .Method("ResetWrapScrollAwake", (Node? go) => XUtils.ResetWrapScrollAwake(go))
            .Doc("Reads the list's pool (its children) and geometry again, as when it was created. A node without the list is an error.")
        .Method("ListBottomDirectionOfClipBottom", (Node? go) => XUtils.ListBottomDirectionOfClipBottom(go))
            .Doc("Returns where a vertical bounded list ends against the clip region's bottom: -1 below (or not in the pool yet), 1 more than 2 units above, 0 on it; 0 for other lists. A node without the list is an error.")
        .Method("MoveWrapScrollItemToCenter", (Node? go, bool isFroward, int swapIndex, int cycle, float duration) => XUtils.MoveWrapScrollItemToCenter(go, isFroward, swapIndex, cycle, duration))
            .Doc("Moves a self-moving list over duration seconds so that the line of pool item swapIndex, cycle whole pools forward (or back), comes to the centre; the list then stays in the custom move type. A node without a self-moving list is an error.")
        .Method("SetMoveWrapScrollMoveType", (Node? go, int typeIndex) => XUtils.SetMoveWrapScrollMoveType(go, typeIndex))
            .Doc("Sets how a self-moving list moves: 0 not at all, 1 a line every interval (snapping after drags), 2 at its speed, 3 the custom move. A node without a self-moving list is an error.");

    private static void Expandable(LuaClassBuilder b) => b
        .Method("AddExpandScrollUpdateItemEvent", (Node? go, LuaFunction? func) => XUtils.AddExpandScrollUpdateItemEvent(go, func))
            .Doc("Makes func the expandable list's fill function, called with (item node, real index); replaces the previous one. Ignored without the list.")
        .Method("SetExpandScrollMaxIndex", (Node? go, int maxIndex, bool reset) => XUtils.SetExpandScrollMaxIndex(go, maxIndex, reset))
            .Doc("Sets the expandable list's last index; reset forgets every expansion first. New items take the extra height above them. Ignored without the list.")
        .Method("ResetExpandScrollPosition", (Node? go) => XUtils.ResetExpandScrollPosition(go))
            .Doc("Shows the expandable list from index 0, filling every item, the content at its start. Ignored without the list.")
        .Method("ResetExpandScrollToBottom", (Node? go) => XUtils.ResetExpandScrollToBottom(go))
            .Doc("Shows the end of the expandable list against the clip region's bottom. Ignored without the list.")
        .Method("ExpandItem", (Node? go, int index, bool isExpand) => XUtils.ExpandItem(go, index, isExpand))
            .Doc("Expands (or collapses) an item of the expandable list: each call moves every item below it by the list's expand space. Ignored without the list.");

    private static void Rolling(LuaClassBuilder b) => b
        .Method("AddRollingScrollUpdateItemEvent", (Node? go, LuaFunction? func) => XUtils.AddRollingScrollUpdateItemEvent(go, func))
            .Doc("Makes func the rolling ticker's fill function, called with (row node, real index); replaces the previous one. Ignored without the ticker.")
        .Method("SetDoAutoRollingScroll", (Node? go, int delay) => XUtils.SetDoAutoRollingScroll(go, delay))
            .Doc("Starts the ticker stepping one row every delay seconds (1 or more); already running, only the interval changes. Ignored without the ticker.")
        .Method("ResetRollingScrollPosition", (Node? go) => XUtils.ResetRollingScrollPosition(go))
            .Doc("Puts the ticker back at its first row and fills every row. Ignored without the ticker.")
        .Method("ResetOrderRollScrollPosition", (Node? go) => XUtils.ResetOrderRollScrollPosition(go))
            .Doc("Puts a counter cell back at its rest position; the next roll goes on from the last stop. Ignored without the cell.")
        .Method("PlayOrderRollScrollAnim", (Node? go, int number) => XUtils.PlayOrderRollScrollAnim(go, number))
            .Doc("Rolls a counter cell on to number (0 to its cycle's last symbol), through its whole cycles, stopping exactly on it. Ignored without the cell.")
        .Method("SetOrderRollScrollSpeed", (Node? go, int speed) => XUtils.SetOrderRollScrollSpeed(go, speed))
            .Doc("Sets a counter cell's speed in units per second; the sign gives the direction. Ignored without the cell.");
}
