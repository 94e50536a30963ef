using Framework;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>Timer rings and progress moves.</summary>
public static partial class XUtils
{
    public static void PlayFillAmount(Node? go, float duration) => OptionalControl<UISpriteFill>(go)?.Play(duration);

    public static void StopFillSprite(Node? go) => OptionalControl<UISpriteFill>(go)?.Stop();

    /// <summary>Runs the node's progress ring for <paramref name="value"/> seconds, handing it <paramref name="func"/> to hear its colour states.</summary>
    public static void PlayFillProgress(Node? go, float value, LuaFunction? func) =>
        ControlWidget<UISpriteFillProgress>(go, func).StartProgress(value, func);

    /// <summary>The same call as <see cref="PlayFillProgress"/>.</summary>
    public static void SetFillProgress(Node? go, float value, LuaFunction? func) =>
        ControlWidget<UISpriteFillProgress>(go, func).StartProgress(value, func);

    public static void PlayProgressFillAmount(Node? go, float time, float toValue, bool isBegin) =>
        ControlWidget<UIProgressFillAmount>(go).Play(time, toValue, isBegin);

    public static void StopProgressFillAmount(Node? go) => ControlWidget<UIProgressFillAmount>(go).Stop();

    /// <summary>Hands <paramref name="func"/> to the node's progress move, which calls it at the end of every move until it is replaced, stopped or destroyed.</summary>
    public static void SetProgressFillAmountLuaFunc(Node? go, LuaFunction? func) =>
        ControlWidget<UIProgressFillAmount>(go, func).SetLuaFunc(func);
}
