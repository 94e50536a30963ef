using System.Numerics;
using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// XObject's input, event, scroll view and panel operations, and the camera's click chain in XUtils, in module
/// "Extension". They continue the class tables that the other XObject and XUtils registrations start (the registry
/// merges registrations of one static class). Also tells the toolkit how to recognise one script function behind
/// two handlers, which removal by function and the lists' refusal of duplicates rely on.
/// </summary>
internal static class XObjectInputBindings
{
    public static void Register(LuaClassRegistry r)
    {
        UiHandlerEquality.Same = SameScriptFunction;
        var b = r.StaticClass("XObject", typeof(XObject));
        Input(b);
        Events(b);
        Scroll(b);
        Panels(b);
        r.StaticClass("XUtils", typeof(XUtils))
            .Method("AddCameraClick", (LuaFunction? func) => XUtils.AddCameraClick(func))
            .Method("RemoveCameraClick", (LuaFunction? func) => XUtils.RemoveCameraClick(func));
    }

    /// <summary>Two handlers made for one script function are the same; other delegates compare as .NET compares them.</summary>
    internal static bool SameScriptFunction(Delegate a, Delegate b)
    {
        var fa = LuaDelegates.FunctionOf(a);
        return fa is null ? a.Equals(b) : fa.Equals(LuaDelegates.FunctionOf(b));
    }

    private static void Input(LuaClassBuilder b) => b
        .Method("SetInput", (Node? go, string? text) => XObject.SetInput(go, text))
        .Method("GetInput", (Node? go) => XObject.GetInput(go))
        .Method("SetInputDefault", (Node? go, string? text) => XObject.SetInputDefault(go, text))
        .Method("SetInputType", (Node? go, int inputType) => XObject.SetInputType(go, inputType))
        .Method("AddInputSubmit", (Node? go, LuaFunction? func) => XObject.AddInputSubmit(go, func))
        .Method("RemoveInputSubmit", (Node? go, LuaFunction? func) => XObject.RemoveInputSubmit(go, func))
        .Method("AddInputChange", (Node? go, LuaFunction? func) => XObject.AddInputChange(go, func))
        .Method("RemoveInputChange", (Node? go, LuaFunction? func) => XObject.RemoveInputChange(go, func))
        .Method("AddSliderChange", (Node? go, LuaFunction? func) => XObject.AddSliderChange(go, func))
        .Method("RemoveSliderChange", (Node? go, LuaFunction? func) => XObject.RemoveSliderChange(go, func))
        .Method("SetButton", (Node? go, bool enable) => XObject.SetButton(go, enable))
        .Method("AddBoxCollider", (Node? go, Vector3 size) => XObject.AddBoxCollider(go, size))
        .Method("RemoveBoxCollider", (Node? go) => XObject.RemoveBoxCollider(go));

    private static void Events(LuaClassBuilder b) => b
        .Method("AddPress", (Node? go, LuaFunction? func) => XObject.AddPress(go, func))
        .Method("ClearPress", (Node? go) => XObject.ClearPress(go))
        .Method("AddDrag", (Node? go, LuaFunction? func) => XObject.AddDrag(go, func))
        .Method("RemoveDrag", (Node? go) => XObject.RemoveDrag(go))
        .Method("AddDragOver", (Node? go, LuaFunction? func) => XObject.AddDragOver(go, func))
        .Method("RemoveDragOver", (Node? go) => XObject.RemoveDragOver(go))
        .Method("AddOnSelect", (Node? go, LuaFunction? func) => XObject.AddOnSelect(go, func))
        .Method("RemoveOnSelect", (Node? go, LuaFunction? func) => XObject.RemoveOnSelect(go, func))
        .Method("RemoveOnSelect", (Node? go) => XObject.RemoveOnSelect(go, null))
        .Method("AddCameraClick", (LuaFunction? func) => XObject.AddCameraClick(func))
        .Method("RemoveCameraClick", (LuaFunction? func) => XObject.RemoveCameraClick(func));

    private static void Scroll(LuaClassBuilder b) => b
        .Method("AddUIWrapUpdateItemEvent", (Node? go, LuaFunction? func) => XObject.AddUIWrapUpdateItemEvent(go, func))
        .Method("SetUIWrapRangeLimit", (Node? go, int minIndex, int maxIndex) => XObject.SetUIWrapRangeLimit(go, minIndex, maxIndex))
        .Method("SetUIWrapEnable", (Node? go, bool isEnable) => XObject.SetUIWrapEnable(go, isEnable))
        .Method("ResetUIWrapPosition", (Node? go) => XObject.ResetUIWrapPosition(go))
        .Method("PlayScroll", (Node? go, Vector3 pos) => XObject.PlayScroll(go, pos))
        .Method("PlayScroll", (Node? go, Vector3 pos, float strength) => XObject.PlayScroll(go, pos, strength))
        .Method("ResetScroll", (Node? go) => XObject.ResetScroll(go))
        .Method("ResetScrollToTop", (Node? go) => XObject.ResetScrollToTop(go))
        .Method("ResetScrollToBottom", (Node? go) => XObject.ResetScrollToBottom(go))
        .Method("ResetScrollToPivot", (Node? go, int pivotEnum) => XObject.ResetScrollToPivot(go, pivotEnum))
        .Method("UpdateScrollbars", (Node? go) => XObject.UpdateScrollbars(go))
        .Method("SetScroll", (Node? go, bool enable) => XObject.SetScroll(go, enable))
        .Method("SetDisableDragIfFits", (Node? go, bool enable) => XObject.SetDisableDragIfFits(go, enable))
        .Method("ShouldMoveScrollVertically", (Node? go) => XObject.ShouldMoveScrollVertically(go))
        .Method("IsScrollViewBottomBound", (Node? go) => XObject.IsScrollViewBottomBound(go))
        .Method("AddDragStartedEvent", (Node? go, LuaFunction? func) => XObject.AddDragStartedEvent(go, func))
        .Method("AddDragFinishedEvent", (Node? go, LuaFunction? func) => XObject.AddDragFinishedEvent(go, func))
        .Method("AddDragMoveEvent", (Node? go, LuaFunction? func) => XObject.AddDragMoveEvent(go, func))
        .Method("AddStoppedMovingEvent", (Node? go, LuaFunction? func) => XObject.AddStoppedMovingEvent(go, func))
        .Method("RemoveStoppedMovingEvent", (Node? go) => XObject.RemoveStoppedMovingEvent(go))
        .Method("AddDragOverTopEvent", (Node? go, LuaFunction? func, int overHeight) => XObject.AddDragOverTopEvent(go, func, overHeight));

    private static void Panels(LuaClassBuilder b) => b
        .Method("SetPanelOffset", (Node? go, Vector2 offset) => XObject.SetPanelOffset(go, offset))
        .Method("SetPanelOffset", (Node? go, Vector3 offset) => XObject.SetPanelOffset(go, new Vector2(offset.X, offset.Y)))
        .Method("SetPanelOffset", (Node? go, float x, float y) => XObject.SetPanelOffset(go, new Vector2(x, y)))
        .Variadic("SetPanelClip", SetPanelClip)
        .Method("GetPanelClipSize", (Node? go) => XObject.GetPanelClipSize(go))
        .Method("GetPanelDepth", (Node? go) => XObject.GetPanelDepth(go))
        .Method("SetPanelDeath", (Node? go, int depth) => XObject.SetPanelDeath(go, depth));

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
