using System.Numerics;
using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Color = Quandle.Platform.Render.Color;

namespace Framework;

/// <summary>
/// Extension.XTween: the scripts' tweens of nodes. Point lists (paths and Bezier control points) come as Lua
/// arrays of vectors.
/// </summary>
internal static class XTweenBinding
{
    public static void Register(LuaClassRegistry r)
    {
        r.StaticClass("XTween", typeof(Extension.XTween))
            .Doc("Tweens of nodes for scripts: toolkit tweeners, moves, paths, scales, rotations, colour and alpha, windows, shakes and Bezier flights; a completion function runs once when its tween completes (never when it is killed).")
            // toolkit tweeners and the tween player
            .Method("PlayTween", (Node? go) => Extension.XTween.PlayTween(go))
                .Doc("Plays the node's tween player forward, adding one when the node has none.")
            .Method("PlayTween", (Node? go, int group) => Extension.XTween.PlayTween(go, group))
                .Doc("Sets the tween player's group, then plays it forward.")
            .Method("PlayTween", (Node? go, bool forward) => Extension.XTween.PlayTween(go, forward))
                .Doc("Plays the node's tween player forward or backward.")
            .Method("PlayTween", (Node? go, int group, bool forward) => Extension.XTween.PlayTween(go, group, forward))
                .Doc("Sets the player's group and plays it in the given direction.")
            .Method("PlayTween", (Node? go, bool forward, Action? func) => Extension.XTween.PlayTween(go, forward, func))
                .Doc("Plays the tween player in the given direction; func runs once when this play has finished.")
            .Method("PlayTween", (Node? go, int group, bool forward, Action? func) => Extension.XTween.PlayTween(go, group, forward, func))
                .Doc("Sets the player's group, plays it in the given direction and runs func once when this play has finished.")
            .Method("PlayTween", (Node? go, int group, bool forward, bool resetOnPlay, Action? func) => Extension.XTween.PlayTween(go, group, forward, resetOnPlay, func))
                .Doc("Sets the player's group and whether it resets its tweeners on play, plays it, and runs func once when this play has finished.")
            .Method("SetTweenHeightArgs", (Node? go, int from, int to) => Extension.XTween.SetTweenHeightArgs(go, from, to))
                .Doc("Sets the from and to heights of the node's height tweener; a node without one is left alone.")
            .Method("SetTweenPositionArgs", (Node? go, Vector3 from, Vector3 to) => Extension.XTween.SetTweenPositionArgs(go, from, to))
                .Doc("Sets the from and to positions of the node's position tweener; a node without one is left alone.")
            .Method("StartTween", (Node? go) => Extension.XTween.StartTween(go))
                .Doc("Restarts every toolkit tweener of the node from its beginning.")
            .Method("StartTween", (Node? go, int group) => Extension.XTween.StartTween(go, group))
                .Doc("Restarts the node's toolkit tweeners of that group from their beginning.")
            .Method("StopTween", (Node? go) => Extension.XTween.StopTween(go))
                .Doc("Sends every toolkit tweener of the node back to its beginning and stops it.")
            .Method("StopTween", (Node? go, int group) => Extension.XTween.StopTween(go, group))
                .Doc("Sends the node's toolkit tweeners of that group back to their beginning and stops them.")
            // moves
            .Method("Move", (Node? go, float duration, Vector3 pos) => Extension.XTween.Move(go, duration, pos))
                .Doc("Moves the node's local position to pos over duration seconds (out-quad ease).")
            .Method("Move", (Node? go, float duration, Vector3 pos, Action? func) => Extension.XTween.Move(go, duration, pos, func))
                .Doc("Moves the node's local position to pos over duration seconds, then calls func.")
            .Method("Move", (Node? go, float duration, float delay, Vector3 pos, Action? func) => Extension.XTween.Move(go, duration, delay, pos, func))
                .Doc("Moves the node's local position to pos over duration seconds after delay seconds, then calls func.")
            .Method("MoveTo", (Node? go, MotionArgs? args, Action? func) => Extension.XTween.MoveTo(go, args, func))
                .Doc("Moves the node's local position to args.target with the duration, delay and ease of args, then calls func.")
            .Method("MovePath", (Node? go, Vector3[]? path, float duration, Action? func) => Extension.XTween.MovePath(go, path, duration, func))
                .Doc("Moves the node's local position through the points of path in straight segments at an even speed, then calls func.")
            .Method("MovePath", (Node? go, Vector3[]? path, float duration, int ease, Action? func) => Extension.XTween.MovePath(go, path, duration, ease, func))
                .Doc("Moves the node through the points of path with the ease code ease (as MotionArgs.ease), then calls func.")
            .Method("GoToTransform", (Node? go, Node? target, float duration, Action? func) => Extension.XTween.GoToTransform(go, target, duration, func))
                .Doc("Tweens the node's local position, rotation (the short way) and scale to target's as they are now, then calls func.")
            // scales
            .Method("Scale", (Node? go, float duration, float scale) => Extension.XTween.Scale(go, duration, scale))
                .Doc("Scales the node uniformly to scale over duration seconds.")
            .Method("Scale", (Node? go, float duration, Vector3 scale) => Extension.XTween.Scale(go, duration, scale))
                .Doc("Tweens the node's local scale to scale over duration seconds.")
            .Method("Scale", (Node? go, float duration, Vector3 scale, Action? func) => Extension.XTween.Scale(go, duration, scale, func))
                .Doc("Tweens the node's local scale to scale over duration seconds, then calls func.")
            .Method("Scale", (Node? go, Vector3 scale, MotionArgs? args, Action? func) => Extension.XTween.Scale(go, scale, args, func))
                .Doc("Tweens the local scale to scale with the duration, delay and ease of args (its target is not used), then calls func.")
            .Method("Scale", (Node? go, float scale, MotionArgs? args, Action? func) => Extension.XTween.Scale(go, scale, args, func))
                .Doc("Scales the node uniformly to scale with the duration, delay and ease of args, then calls func.")
            .Method("Scale", (Node? go, float duration, float delay, Vector3 scale, Action? func) => Extension.XTween.Scale(go, duration, delay, scale, func))
                .Doc("Tweens the local scale to scale after delay seconds, then calls func.")
            .Method("Scale", (Node? go, float duration, float delay, float scale, Action? func) => Extension.XTween.Scale(go, duration, delay, scale, func))
                .Doc("Scales the node uniformly to scale after delay seconds, then calls func.")
            .Method("ScaleY", (Node? go, float duration, float scale, Action? func) => Extension.XTween.ScaleY(go, duration, scale, func))
                .Doc("Tweens the local y scale alone to scale, then calls func.")
            .Method("PlayScale", (Node? go, float duration) => Extension.XTween.PlayScale(go, duration))
                .Doc("Pops the node open: its scale jumps to zero, then grows to 1 with an overshooting ease.")
            .Method("PlayScale", (Node? go, float duration, float scale, Action? func) => Extension.XTween.PlayScale(go, duration, scale, func))
                .Doc("Tweens the scale from where it is to scale with an overshooting ease, then calls func.")
            // colour and alpha
            .Method("Color", (Node? go, float duration, Color color) => Extension.XTween.Color(go, duration, color))
                .Doc("Tweens the colour of the node's widget to color; a node without a widget is logged and nothing runs.")
            .Method("Alpha", (Node? go, float duration, float alpha) => Extension.XTween.Alpha(go, duration, alpha))
                .Doc("Tweens the alpha of the node's widget or panel to alpha; a node with neither is logged and nothing runs.")
            .Method("Alpha", (Node? go, float duration, float alpha, Action? func) => Extension.XTween.Alpha(go, duration, alpha, func))
                .Doc("Tweens the widget's or panel's alpha to alpha, then calls func.")
            .Method("Alpha", (Node? go, float duration, float alpha, float delay, Action? func) => Extension.XTween.Alpha(go, duration, alpha, delay, func))
                .Doc("Tweens the widget's or panel's alpha to alpha after delay seconds, then calls func.")
            // rotations
            .Method("Rotation", (Node? go, float duration, Vector3 angle) => Extension.XTween.Rotation(go, duration, angle))
                .Doc("Turns the local rotation the short way to the Euler angles angle.")
            .Method("Rotation", (Node? go, float duration, Vector3 angle, Action? func) => Extension.XTween.Rotation(go, duration, angle, func))
                .Doc("Turns the local rotation the short way to the Euler angles angle, then calls func.")
            .Method("RotationZ", (Node? go, float duration, float z, Action? func) => Extension.XTween.RotationZ(go, duration, z, func))
                .Doc("Turns the node by z degrees about its own z axis from where it stands, whole turns included, then calls func.")
            // windows
            .Method("ShowWindow", (Node? go, float duration) => Extension.XTween.ShowWindow(go, duration))
                .Doc("Opens a window: fades it in to alpha 1 while it scales to 1 with an overshooting ease.")
            .Method("ShowWindow", (Node? go, float duration, Action? func) => Extension.XTween.ShowWindow(go, duration, func))
                .Doc("Opens a window as above, then calls func.")
            .Method("CloseWindow", (Node? go, float duration, Action? func) => Extension.XTween.CloseWindow(go, duration, func))
                .Doc("Closes a window: fades it out while it shrinks to 0.3, then calls func (at once when the node is already gone).")
            // shakes and kills
            .Method("ShakeRotation", (Node? go, float duration, Action? func) => Extension.XTween.ShakeRotation(go, duration, func))
                .Doc("Shakes the node's rotation about z by up to 30 degrees, fading out, then stands it straight and calls func.")
            .Method("ShakePosition", (Node? go, float duration, Vector3 strength) => Extension.XTween.ShakePosition(go, duration, strength))
                .Doc("Shakes the local position by up to strength, fading out, and puts the node back where it stood.")
            .Method("ShakePoker", (Node? go, float duration) => Extension.XTween.ShakePoker(go, duration))
                .Doc("Shakes a playing card: the position shake by (5, 5, 0).")
            .Method("ShakeScale", (Node? go, float duration) => Extension.XTween.ShakeScale(go, duration))
                .Doc("Pulses the scale to 1.2 and back twice, each leg taking duration seconds, ending at the scale it had.")
            .Method("ShakeIcon", (Node? go) => Extension.XTween.ShakeIcon(go))
                .Doc("Makes an icon jump 15 units, wiggle and come back down; nothing while the node has a tween running.")
            .Method("ShakeIcon", (Node? go, Action? func) => Extension.XTween.ShakeIcon(go, func))
                .Doc("Makes an icon jump, wiggle and come back down, then calls func; nothing while the node has a tween running.")
            .Method("KinexKill", (Node? go, bool complete) => Extension.XTween.KinexKill(go, complete))
                .Doc("Kills every move, path, scale, rotation and shake of the node; with complete each first jumps to its end and calls its function.")
            // Bezier flights
            .Method("Bezier", (Vector3[]? p, float t) => Extension.XTween.Bezier(p, t))
                .Doc("Returns the point at t (0..1) of the Bezier curve with the control points p.")
            .Method("BezierFly", (Node? go, Vector3 from, Vector3 to, float duration, Action? func) => Extension.XTween.BezierFly(go, from, to, duration, func))
                .Doc("Flies the node from the local position from to to along an arc bulging up by 360 units, then calls func.")
            .Method("BezierFly2", (Node? go, Vector3 from, Vector3 to, float duration, int curve, Action? func) => Extension.XTween.BezierFly2(go, from, to, duration, curve, func))
                .Doc("Flies the node along an arc of bulge curve (negative bends the other way) with its own ease, then calls func.");
    }
}
