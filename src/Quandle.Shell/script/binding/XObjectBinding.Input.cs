using System.Numerics;
using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// XObject's input, event, scroll view and panel operations, and its camera click chain.
/// </summary>
internal static partial class XObjectBinding
{
    private static void RegisterInput(LuaClassBuilder b, ShellContext shell)
    {
        Input(b);
        Events(b);
        CameraClicks(b, shell);
        Scroll(b);
        Panels(b);
    }

    private static void Input(LuaClassBuilder b) => b
        .Method("SetInput", (Node? go, string? text) => XObject.SetInput(go, text))
            .Doc("Sets the input field's text (nil: empty).")
        .Method("GetInput", (Node? go) => XObject.GetInput(go))
            .Doc("Returns the input field's text.")
        .Method("SetInputDefault", (Node? go, string? text) => XObject.SetInputDefault(go, text))
            .Doc("Sets the text the input field shows while it is empty.")
        .Method("SetInputType", (Node? go, int inputType) => XObject.SetInputType(go, inputType))
            .Doc("Sets the input type: 0 standard, 1 auto-correct, 2 password.")
        .Method("AddInputSubmit", (Node? go, LuaFunction? func) => XObject.AddInputSubmit(go, func))
            .Doc("Adds func to the input field's submit list (once: a function already there is not added again); called when the player submits.")
        .Method("RemoveInputSubmit", (Node? go, LuaFunction? func) => XObject.RemoveInputSubmit(go, func))
            .Doc("Takes func out of the input field's submit list.")
        .Method("AddInputChange", (Node? go, LuaFunction? func) => XObject.AddInputChange(go, func))
            .Doc("Adds func to the input field's change list (once); called whenever its text changes.")
        .Method("RemoveInputChange", (Node? go, LuaFunction? func) => XObject.RemoveInputChange(go, func))
            .Doc("Takes func out of the input field's change list.")
        .Method("AddSliderChange", (Node? go, LuaFunction? func) => XObject.AddSliderChange(go, func))
            .Doc("Adds func to the slider's change list (once); called whenever its value changes.")
        .Method("RemoveSliderChange", (Node? go, LuaFunction? func) => XObject.RemoveSliderChange(go, func))
            .Doc("Takes func out of the slider's change list.")
        .Method("SetButton", (Node? go, bool enable) => XObject.SetButton(go, enable))
            .Doc("Switches the node's box collider on or off, so it takes touches or not; a node without one is ignored.")
        .Method("AddBoxCollider", (Node? go, Vector3 size) => XObject.AddBoxCollider(go, size))
            .Doc("Adds a box collider of size around the node's origin, making it touchable.")
        .Method("RemoveBoxCollider", (Node? go) => XObject.RemoveBoxCollider(go))
            .Doc("Removes the node's first box collider at the end of the frame; a node without one is ignored.");

    private static void Events(LuaClassBuilder b) => b
        .Method("AddPress", (Node? go, LuaFunction? func) => XObject.AddPress(go, func))
            .Doc("Adds func to the node's press slot: called with the node and true on touch down, false on release.")
        .Method("ClearPress", (Node? go) => XObject.ClearPress(go))
            .Doc("Empties the node's press slot.")
        .Method("AddDrag", (Node? go, LuaFunction? func) => XObject.AddDrag(go, func))
            .Doc("Adds func to the node's drag slot: called with the node and the drag movement of the step as a Vector2.")
        .Method("RemoveDrag", (Node? go) => XObject.RemoveDrag(go))
            .Doc("Empties the node's drag slot.")
        .Method("AddDragOver", (Node? go, LuaFunction? func) => XObject.AddDragOver(go, func))
            .Doc("Adds func to the node's drag-over slot: called with the node when a drag from elsewhere comes over it.")
        .Method("RemoveDragOver", (Node? go) => XObject.RemoveDragOver(go))
            .Doc("Empties the node's drag-over slot.")
        .Method("AddOnSelect", (Node? go, LuaFunction? func) => XObject.AddOnSelect(go, func))
            .Doc("Adds func to the node's select slot: called with the node and true when it becomes selected, false when it loses that.")
        .Method("RemoveOnSelect", (Node? go, LuaFunction? func) => XObject.RemoveOnSelect(go, func))
            .Doc("Empties the node's select slot (func is not looked at).")
        .Method("RemoveOnSelect", (Node? go) => XObject.RemoveOnSelect(go, null))
            .Doc("Empties the node's select slot.");

    private static void CameraClicks(LuaClassBuilder b, ShellContext shell) => b
        .Method("AddCameraClick", (LuaFunction? func) => XObject.AddCameraClick(shell.Engine, func))
            .Doc("The same as XUtils.AddCameraClick.")
        .Method("RemoveCameraClick", (LuaFunction? func) => XObject.RemoveCameraClick(shell.Engine, func))
            .Doc("The same as XUtils.RemoveCameraClick.");

    private static void Scroll(LuaClassBuilder b) => b
        .Method("AddUIWrapUpdateItemEvent", (Node? go, LuaFunction? func) => XObject.AddUIWrapUpdateItemEvent(go, func))
            .Doc("Makes func the wrap content's item handler: called with the item node, its wrap index and its real index when an item is laid out.")
        .Method("SetUIWrapRangeLimit", (Node? go, int minIndex, int maxIndex) => XObject.SetUIWrapRangeLimit(go, minIndex, maxIndex))
            .Doc("Limits the wrap content's real indices to minIndex..maxIndex; no wrap content: nothing.")
        .Method("SetUIWrapEnable", (Node? go, bool isEnable) => XObject.SetUIWrapEnable(go, isEnable))
            .Doc("Enables or disables the wrap content.")
        .Method("ResetUIWrapPosition", (Node? go) => XObject.ResetUIWrapPosition(go))
            .Doc("Lays the wrap content's items out again from the start of the list and resets the scroll view above them.")
        .Method("PlayScroll", (Node? go, Vector3 pos) => XObject.PlayScroll(go, pos))
            .Doc("Springs the node toward the local position pos (a scroll view's content glides there).")
        .Method("PlayScroll", (Node? go, Vector3 pos, float strength) => XObject.PlayScroll(go, pos, strength))
            .Doc("Springs the node toward the local position pos with that strength.")
        .Method("ResetScroll", (Node? go) => XObject.ResetScroll(go))
            .Doc("Moves the scroll view's content back to its start.")
        .Method("ResetScrollToTop", (Node? go) => XObject.ResetScrollToTop(go))
            .Doc("Moves the scroll view's content to its top.")
        .Method("ResetScrollToBottom", (Node? go) => XObject.ResetScrollToBottom(go))
            .Doc("Moves the scroll view's content to its bottom.")
        .Method("ResetScrollToPivot", (Node? go, int pivotEnum) => XObject.ResetScrollToPivot(go, pivotEnum))
            .Doc("Moves the content as if its pivot were pivotEnum (0 top left .. 8 bottom right); the pivot stays.")
        .Method("UpdateScrollbars", (Node? go) => XObject.UpdateScrollbars(go))
            .Doc("Recomputes the content's bounds and places the scroll bars.")
        .Method("SetScroll", (Node? go, bool enable) => XObject.SetScroll(go, enable))
            .Doc("Enables or disables the scroll view.")
        .Method("SetDisableDragIfFits", (Node? go, bool enable) => XObject.SetDisableDragIfFits(go, enable))
            .Doc("Sets whether the scroll view refuses dragging when its content fits.")
        .Method("ShouldMoveScrollVertically", (Node? go) => XObject.ShouldMoveScrollVertically(go))
            .Doc("Returns true when the content is taller than the view (false without a scroll view).")
        .Method("IsScrollViewBottomBound", (Node? go) => XObject.IsScrollViewBottomBound(go))
            .Doc("Returns true when the content's bottom lies inside the view (false without a scroll view or panel).")
        .Method("AddDragStartedEvent", (Node? go, LuaFunction? func) => XObject.AddDragStartedEvent(go, func))
            .Doc("Makes func the scroll view's drag-started handler.")
        .Method("AddDragFinishedEvent", (Node? go, LuaFunction? func) => XObject.AddDragFinishedEvent(go, func))
            .Doc("Makes func the scroll view's drag-finished handler.")
        .Method("AddDragMoveEvent", (Node? go, LuaFunction? func) => XObject.AddDragMoveEvent(go, func))
            .Doc("Makes func the handler of each step the content glides on after a drag.")
        .Method("AddStoppedMovingEvent", (Node? go, LuaFunction? func) => XObject.AddStoppedMovingEvent(go, func))
            .Doc("Makes func the handler called when the content stops moving.")
        .Method("RemoveStoppedMovingEvent", (Node? go) => XObject.RemoveStoppedMovingEvent(go))
            .Doc("Empties the scroll view's stopped-moving slot.")
        .Method("AddDragOverTopEvent", (Node? go, LuaFunction? func, int overHeight) => XObject.AddDragOverTopEvent(go, func, overHeight))
            .Doc("Makes func run when a drag ends with the content pulled down past its top by more than overHeight units (pull to refresh).");

    private static void Panels(LuaClassBuilder b) => b
        .Method("SetPanelOffset", (Node? go, Vector2 offset) => XObject.SetPanelOffset(go, offset))
            .Doc("Sets the panel's clip offset (how far its clip region is moved).")
        .Method("SetPanelOffset", (Node? go, Vector3 offset) => XObject.SetPanelOffset(go, new Vector2(offset.X, offset.Y)))
            .Doc("Sets the panel's clip offset from the x and y of offset.")
        .Method("SetPanelOffset", (Node? go, float x, float y) => XObject.SetPanelOffset(go, new Vector2(x, y)))
            .Doc("Sets the panel's clip offset to (x, y).")
        .Variadic("SetPanelClip", SetPanelClip)
            .Forms("go: Node?, clip: table", "go: Node?, cx: number, cy: number, width: number, height: number")
            .Doc("Sets the panel's clip region: centre x, centre y, width, height, as four numbers or a table of them.")
        .Method("GetPanelClipSize", (Node? go) => XObject.GetPanelClipSize(go))
            .Doc("Returns the size of the panel's view (its clip region, or the screen when it does not clip); (0, 0) without a panel.")
        .Method("GetPanelDepth", (Node? go) => XObject.GetPanelDepth(go))
            .Doc("Returns the panel's depth (0 without a panel).")
        .Method("SetPanelDeath", (Node? go, int depth) => XObject.SetPanelDeath(go, depth))
            .Doc("Sets the panel's depth.");

    /// <summary>
    /// SetPanelClip(go, clip) with the four floats centre x, centre y, width, height given as a table (fields x, y,
    /// z, w, or the array items 1 to 4), or SetPanelClip(go, cx, cy, width, height).
    /// </summary>
    private static int SetPanelClip(LuaState lua)
    {
        if (!LuaConvert<Node>.Accepts(lua, 1) || !LuaConvert<Node>.TryRead(lua, 1, out var go)) return -1;
        Vector4 clip;
        if (lua.Top == 5)
        {
            Span<float> f = stackalloc float[4];
            for (int i = 0; i < 4; i++)
            {
                if (lua.TypeOf(i + 2) != LuaType.Number || !lua.TryGetNumber(i + 2, out double d)) return -1;
                f[i] = (float)d;
            }
            clip = new Vector4(f[0], f[1], f[2], f[3]);
        }
        else if (lua.Top != 2 || !TryReadFourFloats(lua, 2, out clip)) return -1;
        XObject.SetPanelClip(go, clip);
        return 0;
    }

    private static readonly string[] s_clipFields = ["x", "y", "z", "w"];

    private static bool TryReadFourFloats(LuaState lua, int index, out Vector4 value)
    {
        value = default;
        if (lua.TypeOf(index) != LuaType.Table) return false;
        bool named = lua.RawGetField(index, "x") != LuaType.Nil;
        lua.Pop(1);
        Span<float> f = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            var t = named ? lua.RawGetField(index, s_clipFields[i]) : lua.RawGetInteger(index, i + 1);
            double d = 0;
            bool ok = t == LuaType.Number && lua.TryGetNumber(-1, out d);
            f[i] = (float)d;
            lua.Pop(1);
            if (!ok) return false;
        }
        value = new Vector4(f[0], f[1], f[2], f[3]);
        return true;
    }
}
