using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Extension.XTween, continued: the counting number labels.</summary>
internal static class XTweenNumberAnimBinding
{
    public static void Register(LuaClassRegistry r) => r.StaticClass("XTween", typeof(Extension.XTween))
        .Method("PlayNumberAnim", (Node? go, long targetNum, float duration) => Extension.XTween.PlayNumberAnim(go, targetNum, duration))
            .Doc("Counts the node's number label from the number it shows to targetNum in duration seconds; a node without one is left alone.")
        .Method("PlayNumberAnim", (Node? go, long nowNum, long targetNum, float duration) => Extension.XTween.PlayNumberAnim(go, nowNum, targetNum, duration))
            .Doc("Counts the node's number label from nowNum to targetNum in duration seconds.")
        .Method("ResetNumberAnim", (Node? go) => Extension.XTween.ResetNumberAnim(go))
            .Doc("Sets the node's number label's number, target and duration to zero; it shows zero.");
}
