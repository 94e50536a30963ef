using System.Numerics;
using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Color = Quandle.Platform.Render.Color;

namespace Framework;

/// <summary>
/// The scripts' tweens: <c>Extension.XTween</c> and the root class <c>MotionArgs</c>. Point lists (paths and
/// Bezier control points) come as Lua arrays of vectors.
/// </summary>
internal static class TweenBindings
{
    /// <summary>MotionArgs at the root: <c>MotionArgs()</c> or <c>MotionArgs.New()</c>, fields target, duration, delay, ease.</summary>
    public static void MotionArgs(LuaClassRegistry r) => r.Class<MotionArgs>("MotionArgs")
        .Constructor(() => new MotionArgs())
        .Property("target", (MotionArgs a) => a.target, (a, v) => a.target = v)
        .Property("duration", (MotionArgs a) => a.duration, (a, v) => a.duration = v)
        .Property("delay", (MotionArgs a) => a.delay, (a, v) => a.delay = v)
        .Property("ease", (MotionArgs a) => a.ease, (a, v) => a.ease = v);

    public static void XTween(LuaClassRegistry r)
    {
        RegisterPointLists();
        r.StaticClass("XTween", typeof(Extension.XTween))
            // toolkit tweeners and the tween player
            .Method("PlayTween", (Node? go) => Extension.XTween.PlayTween(go))
            .Method("PlayTween", (Node? go, int group) => Extension.XTween.PlayTween(go, group))
            .Method("PlayTween", (Node? go, bool forward) => Extension.XTween.PlayTween(go, forward))
            .Method("PlayTween", (Node? go, int group, bool forward) => Extension.XTween.PlayTween(go, group, forward))
            .Method("PlayTween", (Node? go, bool forward, Action? func) => Extension.XTween.PlayTween(go, forward, func))
            .Method("PlayTween", (Node? go, int group, bool forward, Action? func) => Extension.XTween.PlayTween(go, group, forward, func))
            .Method("PlayTween", (Node? go, int group, bool forward, bool resetOnPlay, Action? func) => Extension.XTween.PlayTween(go, group, forward, resetOnPlay, func))
            .Method("SetTweenHeightArgs", (Node? go, int from, int to) => Extension.XTween.SetTweenHeightArgs(go, from, to))
            .Method("SetTweenPositionArgs", (Node? go, Vector3 from, Vector3 to) => Extension.XTween.SetTweenPositionArgs(go, from, to))
            .Method("StartTween", (Node? go) => Extension.XTween.StartTween(go))
            .Method("StartTween", (Node? go, int group) => Extension.XTween.StartTween(go, group))
            .Method("StopTween", (Node? go) => Extension.XTween.StopTween(go))
            .Method("StopTween", (Node? go, int group) => Extension.XTween.StopTween(go, group))
            // moves
            .Method("Move", (Node? go, float duration, Vector3 pos) => Extension.XTween.Move(go, duration, pos))
            .Method("Move", (Node? go, float duration, Vector3 pos, Action? func) => Extension.XTween.Move(go, duration, pos, func))
            .Method("Move", (Node? go, float duration, float delay, Vector3 pos, Action? func) => Extension.XTween.Move(go, duration, delay, pos, func))
            .Method("MoveTo", (Node? go, MotionArgs? args, Action? func) => Extension.XTween.MoveTo(go, args, func))
            .Method("MovePath", (Node? go, Vector3[]? path, float duration, Action? func) => Extension.XTween.MovePath(go, path, duration, func))
            .Method("MovePath", (Node? go, Vector3[]? path, float duration, int ease, Action? func) => Extension.XTween.MovePath(go, path, duration, ease, func))
            .Method("GoToTransform", (Node? go, Node? target, float duration, Action? func) => Extension.XTween.GoToTransform(go, target, duration, func))
            // scales
            .Method("Scale", (Node? go, float duration, float scale) => Extension.XTween.Scale(go, duration, scale))
            .Method("Scale", (Node? go, float duration, Vector3 scale) => Extension.XTween.Scale(go, duration, scale))
            .Method("Scale", (Node? go, float duration, Vector3 scale, Action? func) => Extension.XTween.Scale(go, duration, scale, func))
            .Method("Scale", (Node? go, Vector3 scale, MotionArgs? args, Action? func) => Extension.XTween.Scale(go, scale, args, func))
            .Method("Scale", (Node? go, float scale, MotionArgs? args, Action? func) => Extension.XTween.Scale(go, scale, args, func))
            .Method("Scale", (Node? go, float duration, float delay, Vector3 scale, Action? func) => Extension.XTween.Scale(go, duration, delay, scale, func))
            .Method("Scale", (Node? go, float duration, float delay, float scale, Action? func) => Extension.XTween.Scale(go, duration, delay, scale, func))
            .Method("ScaleY", (Node? go, float duration, float scale, Action? func) => Extension.XTween.ScaleY(go, duration, scale, func))
            .Method("PlayScale", (Node? go, float duration) => Extension.XTween.PlayScale(go, duration))
            .Method("PlayScale", (Node? go, float duration, float scale, Action? func) => Extension.XTween.PlayScale(go, duration, scale, func))
            // colour and alpha
            .Method("Color", (Node? go, float duration, Color color) => Extension.XTween.Color(go, duration, color))
            .Method("Alpha", (Node? go, float duration, float alpha) => Extension.XTween.Alpha(go, duration, alpha))
            .Method("Alpha", (Node? go, float duration, float alpha, Action? func) => Extension.XTween.Alpha(go, duration, alpha, func))
            .Method("Alpha", (Node? go, float duration, float alpha, float delay, Action? func) => Extension.XTween.Alpha(go, duration, alpha, delay, func))
            // rotations
            .Method("Rotation", (Node? go, float duration, Vector3 angle) => Extension.XTween.Rotation(go, duration, angle))
            .Method("Rotation", (Node? go, float duration, Vector3 angle, Action? func) => Extension.XTween.Rotation(go, duration, angle, func))
            .Method("RotationZ", (Node? go, float duration, float z, Action? func) => Extension.XTween.RotationZ(go, duration, z, func))
            // windows
            .Method("ShowWindow", (Node? go, float duration) => Extension.XTween.ShowWindow(go, duration))
            .Method("ShowWindow", (Node? go, float duration, Action? func) => Extension.XTween.ShowWindow(go, duration, func))
            .Method("CloseWindow", (Node? go, float duration, Action? func) => Extension.XTween.CloseWindow(go, duration, func))
            // shakes and kills
            .Method("ShakeRotation", (Node? go, float duration, Action? func) => Extension.XTween.ShakeRotation(go, duration, func))
            .Method("ShakePosition", (Node? go, float duration, Vector3 strength) => Extension.XTween.ShakePosition(go, duration, strength))
            .Method("ShakePoker", (Node? go, float duration) => Extension.XTween.ShakePoker(go, duration))
            .Method("ShakeScale", (Node? go, float duration) => Extension.XTween.ShakeScale(go, duration))
            .Method("ShakeIcon", (Node? go) => Extension.XTween.ShakeIcon(go))
            .Method("ShakeIcon", (Node? go, Action? func) => Extension.XTween.ShakeIcon(go, func))
            .Method("KinexKill", (Node? go, bool complete) => Extension.XTween.KinexKill(go, complete))
            // Bezier flights
            .Method("Bezier", (Vector3[]? p, float t) => Extension.XTween.Bezier(p, t))
            .Method("BezierFly", (Node? go, Vector3 from, Vector3 to, float duration, Action? func) => Extension.XTween.BezierFly(go, from, to, duration, func))
            .Method("BezierFly2", (Node? go, Vector3 from, Vector3 to, float duration, int curve, Action? func) => Extension.XTween.BezierFly2(go, from, to, duration, curve, func));
    }

    /// <summary>Vector3[] as a Lua array of vectors (any table with x, y, z); nil reads as null.</summary>
    private static void RegisterPointLists()
    {
        LuaConverters.Register<Vector3[]?>(ReadPoints, PushPoints, (l, i) => l.TypeOf(i) is LuaType.Table or LuaType.Nil);
    }

    private static bool ReadPoints(LuaState lua, int index, out Vector3[]? points)
    {
        points = null;
        var type = lua.TypeOf(index);
        if (type == LuaType.Nil) return true;
        if (type != LuaType.Table) return false;
        index = lua.AbsIndex(index);
        int n = (int)Math.Min(lua.RawLength(index), int.MaxValue);
        var result = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            lua.RawGetInteger(index, i + 1);
            bool ok = LuaConvert<Vector3>.TryRead(lua, -1, out result[i]);
            lua.Pop(1);
            if (!ok) return false;
        }
        points = result;
        return true;
    }

    private static void PushPoints(LuaState lua, Vector3[]? points)
    {
        if (points is null)
        {
            lua.PushNil();
            return;
        }
        lua.NewTable(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            LuaConvert<Vector3>.Push(lua, points[i]);
            lua.RawSetInteger(-2, i + 1);
        }
    }
}
