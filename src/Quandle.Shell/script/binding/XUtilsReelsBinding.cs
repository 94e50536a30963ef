using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Extension.XUtils: the slot reels.</summary>
internal static class XUtilsReelsBinding
{
    public static void Register(LuaClassRegistry r)
    {
        var b = r.StaticClass("XUtils", typeof(XUtils));
        Endless(b);
        Smooth(b);
    }

    private static void Endless(LuaClassBuilder b) => b
        .Method("AddEndlessWrapUpdateItemEvent", (Node? go, LuaFunction? func) => XUtils.AddEndlessWrapUpdateItemEvent(go, func))
            .Doc("Makes func the reel's cell function, called with (cell node, wrap index, state, real index), state 0 start, 1 a cell wrapped, 2 the stop began; replaces the previous one. Ignored without the reel.")
        .Method("PlayEndlessWrapAnim", (Node? go, int speed) => XUtils.PlayEndlessWrapAnim(go, speed))
            .Doc("Spins the reel at speed units per second (negative spins it down) and reports every cell with state 0. Ignored without the reel.")
        .Method("SetEndlessWrapSpeed", (Node? go, int speed) => XUtils.SetEndlessWrapSpeed(go, speed))
            .Doc("Changes the reel's speed at any time. Ignored without the reel.")
        .Method("StopEndlessWrapAnim", (Node? go) => XUtils.StopEndlessWrapAnim(go))
            .Doc("Stops the reel: it runs on whole pool cycles, reports every cell with state 2, overshoots a row, comes back and rests where it started. Ignored without the reel.")
        .Method("ResetEndlessWrapScrollPosition", (Node? go) => XUtils.ResetEndlessWrapScrollPosition(go))
            .Doc("Puts the reel at its rest position and cell k of its pool on row k, reporting each with state 1. Ignored without the reel.")
        .Method("ResetEndlessWrapItemsPos", (Node? go, int[]? wrapIndexes) => XUtils.ResetEndlessWrapItemsPos(go, wrapIndexes))
            .Doc("Cascade refill: the cells at the given pool positions (0-based, ascending) drop into the top rows and the cells above the lowest of them slide down in 0.3 s, each reported with state 2; bad positions are an error. Ignored without the reel.");

    private static void Smooth(LuaClassBuilder b) => b
        .Method("AddEndlessWrapSmoothUpdateItemEvent", (Node? go, LuaFunction? func) => XUtils.AddEndlessWrapSmoothUpdateItemEvent(go, func))
            .Doc("Makes func the accelerating reel's cell function, with the same arguments; real indices count from the stop row. Ignored without the reel.")
        .Method("PlayEndlessWrapSmoothAnim", (Node? go, int speed) => XUtils.PlayEndlessWrapSmoothAnim(go, speed))
            .Doc("Speeds the accelerating reel up to speed over about 15 physics steps; a settle still under way finishes first. Ignored without the reel.")
        .Method("SetEndlessWrapSmoothSpeed", (Node? go, int speed) => XUtils.SetEndlessWrapSmoothSpeed(go, speed))
            .Doc("Changes the accelerating reel's target speed. Ignored without the reel.")
        .Method("StopEndlessWrapSmoothAnim", (Node? go, bool isSpring) => XUtils.StopEndlessWrapSmoothAnim(go, isSpring))
            .Doc("Stops the accelerating reel on a row whole pool cycles on, settling with a spring when isSpring is true; a reel at rest or already stopping is left alone. Ignored without the reel.")
        .Method("GetEndlessWrapSmoothState", (Node? go) => XUtils.GetEndlessWrapSmoothState(go))
            .Doc("Returns the accelerating reel's state: 0 at rest or settling, 1 speeding up, 2 running, 3 and 4 stopping; 0 without the reel.")
        .Method("GetEndlessWrapSmoothStopDistance", (Node? go) => XUtils.GetEndlessWrapSmoothStopDistance(go))
            .Doc("Returns how far the accelerating reel still is from its stop row; 0 without the reel.")
        .Method("SetEndlessWrapSmoothStopCallback", (Node? go, LuaFunction? luaFunction) => XUtils.SetEndlessWrapSmoothStopCallback(go, luaFunction))
            .Doc("Makes luaFunction the call made once, with no arguments, when the accelerating reel has settled; nil keeps the one set before. Ignored without the reel.");
}
