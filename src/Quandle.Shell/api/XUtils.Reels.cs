using System.Runtime.CompilerServices;
using Framework;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>
/// The script API of the slot reels: the constant-speed reel (and its drum-shaped kind, which the same functions
/// reach) and the accelerating reel. A node without the reel is left alone, and the queries answer 0; a nil or
/// destroyed node is an error.
/// </summary>
public static partial class XUtils
{
    // ----- the constant-speed reel -----

    /// <summary>Makes <paramref name="func"/> the reel's cell call-back: called with (cell node, wrap index, update state, real index).</summary>
    public static void AddEndlessWrapUpdateItemEvent(Node? go, LuaFunction? func) =>
        SetReelHandler<UIEndlessSwapScroll>(go, func, static (v, h) => v.onUpdateItem = h);

    public static void PlayEndlessWrapAnim(Node? go, int speed) => OptionalControl<UIEndlessSwapScroll>(go)?.Play(speed);

    public static void SetEndlessWrapSpeed(Node? go, int speed)
    {
        var v = OptionalControl<UIEndlessSwapScroll>(go);
        if (v is not null) v.runSpeed = speed;
    }

    public static void StopEndlessWrapAnim(Node? go) => OptionalControl<UIEndlessSwapScroll>(go)?.Stop();

    public static void ResetEndlessWrapScrollPosition(Node? go) => OptionalControl<UIEndlessSwapScroll>(go)?.ResetChildPositions();

    public static void ResetEndlessWrapItemsPos(Node? go, int[]? wrapIndexes)
    {
        var v = OptionalControl<UIEndlessSwapScroll>(go);
        if (v is null) return;
        if (wrapIndexes is null) throw new ArgumentException($"XUtils.{nameof(ResetEndlessWrapItemsPos)}: wrapIndexes is nil");
        v.ResetItemsPos(wrapIndexes);
    }

    // ----- the accelerating reel -----

    public static void AddEndlessWrapSmoothUpdateItemEvent(Node? go, LuaFunction? func) =>
        SetReelHandler<UIEndlessSwapSmoothScroll>(go, func, static (v, h) => v.onUpdateItem = h);

    public static void PlayEndlessWrapSmoothAnim(Node? go, int speed) => OptionalControl<UIEndlessSwapSmoothScroll>(go)?.Play(speed);

    public static void SetEndlessWrapSmoothSpeed(Node? go, int speed)
    {
        var v = OptionalControl<UIEndlessSwapSmoothScroll>(go);
        if (v is not null) v.runSpeed = speed;
    }

    /// <summary>Asks for the stop, then sets the spring flag, which the settle reads when it comes.</summary>
    public static void StopEndlessWrapSmoothAnim(Node? go, bool isSpring)
    {
        var v = OptionalControl<UIEndlessSwapSmoothScroll>(go);
        if (v is null) return;
        v.Stop();
        v.isSpring = isSpring;
    }

    public static int GetEndlessWrapSmoothState(Node? go) => (int)(OptionalControl<UIEndlessSwapSmoothScroll>(go)?.moveState ?? SmoothMoveState.Idle);

    public static float GetEndlessWrapSmoothStopDistance(Node? go) => OptionalControl<UIEndlessSwapSmoothScroll>(go)?.GetStopDistance() ?? 0f;

    /// <summary>Hands <paramref name="luaFunction"/> over as the reel's one-time stop report; nil keeps the one set before.</summary>
    public static void SetEndlessWrapSmoothStopCallback(Node? go, LuaFunction? luaFunction)
    {
        var v = OptionalControl<UIEndlessSwapSmoothScroll>(go, luaFunction);
        if (v is null || luaFunction is null)
        {
            luaFunction?.Dispose();
            return;
        }
        var target = new LuaDelegateTarget(luaFunction);
        var slot = new HandlerSlot(v, "stoppedCallback");
        ScriptHandlers.ReleaseSlot(v.Node, slot);
        Action report = target.Call;
        v.stoppedCallback = report;
        ScriptHandlers.Keep(v.Node, slot, report);
    }

    private static void SetReelHandler<T>(Node? go, LuaFunction? func, Action<T, UIEndlessSwapScroll.OnUpdateItem?> set,
        [CallerMemberName] string operation = "") where T : Component =>
        SetWidgetHandler(go, func, "onUpdateItem", static t => new UIEndlessSwapScroll.OnUpdateItem(t.Call), set, operation);
}
