using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;
using Quandle.Platform.Ui;
using Color = Quandle.Platform.Render.Color;

namespace Extension;

/// <summary>
/// The scripts' tweens of nodes: moves, paths, scales, rotations, colour and alpha (this file), the toolkit
/// tweeners and tween player, windows, shakes and Bezier flights (the other parts). Every call runs on the main
/// thread; a nil or destroyed node is an error raised before any tween is made (<see cref="CloseWindow"/>
/// excepted). A completion handler <c>func</c> is called once when its tween completes and its script
/// function handle is then given back; a tween killed unfinished never calls it. Starting a tween never stops
/// another: two tweens on one property both run, and the one updated last wins.
/// </summary>
public static partial class XTween
{
    /// <summary>Points per path segment used to measure a path.</summary>
    public const int PathResolution = 10;

    /// <summary>The tween engine of the engine the node lives in.</summary>
    private static TweenEngine TweensOf(Node node) => TweenEngine.For(node.Engine);

    // ----- moves -----

    public static void Move(Node? go, float duration, Vector3 pos) => Move(go, duration, 0f, pos, null);

    public static void Move(Node? go, float duration, Vector3 pos, Action? func) => Move(go, duration, 0f, pos, func);

    public static void Move(Node? go, float duration, float delay, Vector3 pos, Action? func)
    {
        var node = Require(go, func, "Move");
        CheckTiming(duration, delay, func, "Move");
        var t = TweensOf(node).LocalMove(node, pos, duration);
        t.SetDelay(delay);
        TweenCompletion.Attach(t, func);
    }

    /// <summary>A local move to <c>args.target</c> with the duration, delay and ease of <paramref name="args"/>.</summary>
    public static void MoveTo(Node? go, MotionArgs? args, Action? func)
    {
        var node = Require(go, func, "MoveTo");
        var a = RequireArgs(args, func, "MoveTo");
        CheckTiming(a.duration, a.delay, func, "MoveTo");
        var ease = ToEase(a.ease, func, "MoveTo");
        var t = TweensOf(node).LocalMove(node, a.target, a.duration);
        t.SetDelay(a.delay).SetEase(ease);
        TweenCompletion.Attach(t, func);
    }

    /// <summary>A local path tween through <paramref name="path"/>: straight segments, linear ease.</summary>
    public static void MovePath(Node? go, Vector3[]? path, float duration, Action? func) => MovePath(go, path, duration, (int)Ease.Linear, func);

    public static void MovePath(Node? go, Vector3[]? path, float duration, int ease, Action? func)
    {
        var node = Require(go, func, "MovePath");
        if (path is null || path.Length == 0) Fail(func, new ArgumentException("XTween.MovePath: the path has no points", nameof(path)));
        CheckTiming(duration, 0f, func, "MovePath");
        var e = ToEase(ease, func, "MovePath");
        var t = TweensOf(node).LocalPath(node, path, duration, PathType.Linear, PathResolution);
        t.SetEase(e);
        TweenCompletion.Attach(t, func);
    }

    /// <summary>
    /// Takes the local position, rotation (the short way) and scale of <paramref name="target"/> as they are now,
    /// in three tweens of the same duration; <paramref name="func"/> goes on the scale tween.
    /// </summary>
    public static void GoToTransform(Node? go, Node? target, float duration, Action? func)
    {
        var node = Require(go, func, "GoToTransform");
        var to = Require(target, func, "GoToTransform", "target");
        CheckTiming(duration, 0f, func, "GoToTransform");
        var tweens = TweensOf(node);
        tweens.LocalMove(node, to.LocalPosition, duration);
        tweens.LocalRotate(node, to.LocalEulerAngles, duration, RotateMode.Fast);
        TweenCompletion.Attach(tweens.Scale(node, to.LocalScale, duration), func);
    }

    // ----- scales -----

    public static void Scale(Node? go, float duration, float scale) => Scale(go, duration, 0f, new Vector3(scale), null);

    public static void Scale(Node? go, float duration, Vector3 scale) => Scale(go, duration, 0f, scale, null);

    public static void Scale(Node? go, float duration, Vector3 scale, Action? func) => Scale(go, duration, 0f, scale, func);

    public static void Scale(Node? go, float duration, float delay, float scale, Action? func) => Scale(go, duration, delay, new Vector3(scale), func);

    public static void Scale(Node? go, float duration, float delay, Vector3 scale, Action? func)
    {
        var node = Require(go, func, "Scale");
        CheckTiming(duration, delay, func, "Scale");
        var t = TweensOf(node).Scale(node, scale, duration);
        t.SetDelay(delay);
        TweenCompletion.Attach(t, func);
    }

    /// <summary>A scale tween with the duration, delay and ease of <paramref name="args"/> (its target is not used).</summary>
    public static void Scale(Node? go, Vector3 scale, MotionArgs? args, Action? func)
    {
        var node = Require(go, func, "Scale");
        var a = RequireArgs(args, func, "Scale");
        CheckTiming(a.duration, a.delay, func, "Scale");
        var ease = ToEase(a.ease, func, "Scale");
        var t = TweensOf(node).Scale(node, scale, a.duration);
        t.SetDelay(a.delay).SetEase(ease);
        TweenCompletion.Attach(t, func);
    }

    public static void Scale(Node? go, float scale, MotionArgs? args, Action? func) => Scale(go, new Vector3(scale), args, func);

    /// <summary>Tweens the y scale only.</summary>
    public static void ScaleY(Node? go, float duration, float scale, Action? func)
    {
        var node = Require(go, func, "ScaleY");
        CheckTiming(duration, 0f, func, "ScaleY");
        TweenCompletion.Attach(TweensOf(node).ScaleY(node, scale, duration), func);
    }

    /// <summary>Pops the node open: its scale goes to zero at once, then to 1 with an out-back ease.</summary>
    public static void PlayScale(Node? go, float duration)
    {
        var node = Require(go, null, "PlayScale");
        CheckTiming(duration, 0f, null, "PlayScale");
        node.LocalScale = Vector3.Zero;
        TweensOf(node).Scale(node, 1f, duration).SetEase(Ease.OutBack);
    }

    /// <summary>From the current scale to <paramref name="scale"/> with an out-back ease (no reset to zero).</summary>
    public static void PlayScale(Node? go, float duration, float scale, Action? func)
    {
        var node = Require(go, func, "PlayScale");
        CheckTiming(duration, 0f, func, "PlayScale");
        var t = TweensOf(node).Scale(node, scale, duration);
        t.SetEase(Ease.OutBack);
        TweenCompletion.Attach(t, func);
    }

    // ----- rotations -----

    public static void Rotation(Node? go, float duration, Vector3 angle) => Rotation(go, duration, angle, null);

    /// <summary>Turns the local rotation the short way to the Euler angles <paramref name="angle"/>.</summary>
    public static void Rotation(Node? go, float duration, Vector3 angle, Action? func)
    {
        var node = Require(go, func, "Rotation");
        CheckTiming(duration, 0f, func, "Rotation");
        TweenCompletion.Attach(TweensOf(node).LocalRotate(node, angle, duration, RotateMode.Fast), func);
    }

    /// <summary>
    /// Turns the node by (world x angle, world y angle, <paramref name="z"/>) about its own axes, added to where it
    /// stands: a node lying flat in the interface turns by <paramref name="z"/> degrees, whole turns included.
    /// </summary>
    public static void RotationZ(Node? go, float duration, float z, Action? func)
    {
        var node = Require(go, func, "RotationZ");
        CheckTiming(duration, 0f, func, "RotationZ");
        var world = node.EulerAngles;
        TweenCompletion.Attach(TweensOf(node).LocalRotate(node, new Vector3(world.X, world.Y, z), duration, RotateMode.LocalAxisAdd), func);
    }

    // ----- colour and alpha -----

    /// <summary>
    /// Tweens the colour of the node's widget from what it is to <paramref name="color"/>. A node without a widget
    /// has no colour to change: it is logged and nothing runs.
    /// </summary>
    public static void Color(Node? go, float duration, Color color)
    {
        var node = Require(go, null, "Color");
        CheckTiming(duration, 0f, null, "Color");
        var widget = node.GetComponent<UiWidget>();
        if (widget is null)
        {
            node.Engine.Log.Warning($"XTween.Color: node '{node.Name}' has no widget; its colour cannot change");
            return;
        }
        // Filed under the widget, not the node: a kill of the node's tweens leaves it running, and it ends
        // quietly when the widget goes.
        TweensOf(node).ToColor(() => widget.Color, c => widget.Color = c, color, duration).SetTarget(widget);
    }

    public static void Alpha(Node? go, float duration, float alpha) => Alpha(go, duration, alpha, 0f, null);

    public static void Alpha(Node? go, float duration, float alpha, Action? func) => Alpha(go, duration, alpha, 0f, func);

    /// <summary>
    /// Tweens the alpha of the node's widget or panel from what it is to <paramref name="alpha"/>. A node with
    /// neither is logged and nothing runs; <paramref name="func"/> is then never called.
    /// </summary>
    public static void Alpha(Node? go, float duration, float alpha, float delay, Action? func)
    {
        var node = Require(go, func, "Alpha");
        CheckTiming(duration, delay, func, "Alpha");
        var t = AlphaTween(node, duration, alpha, "Alpha");
        if (t is null)
        {
            TweenCompletion.Drop(func);
            return;
        }
        t.SetDelay(delay);
        TweenCompletion.Attach(t, func);
    }

    private static PropertyTween? AlphaTween(Node node, float duration, float alpha, string operation)
    {
        var rect = node.GetComponent<UiRect>();
        if (rect is null)
        {
            node.Engine.Log.Warning($"XTween.{operation}: node '{node.Name}' has no widget or panel; its alpha cannot change");
            return null;
        }
        var t = TweensOf(node).ToFloat(() => rect.Alpha, a => rect.Alpha = a, alpha, duration);
        t.SetTarget(rect);
        return t;
    }

    // ----- argument checks -----

    /// <summary>The live node, or an error naming the operation; the handler's handle is given back on failure.</summary>
    private static Node Require(Node? go, Action? func, string operation, string what = "go")
    {
        if (go is null || go.IsDestroyed)
            Fail(func, new ArgumentNullException(what, $"XTween.{operation}: the node is nil or destroyed"));
        return go;
    }

    private static MotionArgs RequireArgs(MotionArgs? args, Action? func, string operation)
    {
        if (args is null) Fail(func, new ArgumentNullException(nameof(args), $"XTween.{operation}: the MotionArgs are nil"));
        return args;
    }

    private static void CheckTiming(float duration, float delay, Action? func, string operation)
    {
        if (!float.IsFinite(duration) || duration < 0f)
            Fail(func, new ArgumentOutOfRangeException(nameof(duration), duration, $"XTween.{operation}: a duration is a finite number of seconds, 0 or more"));
        if (!float.IsFinite(delay) || delay < 0f)
            Fail(func, new ArgumentOutOfRangeException(nameof(delay), delay, $"XTween.{operation}: a delay is a finite number of seconds, 0 or more"));
    }

    private static Ease ToEase(int code, Action? func, string operation)
    {
        if (!Enum.IsDefined((Ease)code))
            Fail(func, new ArgumentOutOfRangeException("ease", code, $"XTween.{operation}: {code} is not an ease code (0 to 35)"));
        return (Ease)code;
    }

    /// <summary>Gives back the handler's handle (it will never be called) and throws.</summary>
    [DoesNotReturn]
    private static void Fail(Action? func, Exception error)
    {
        TweenCompletion.Drop(func);
        throw error;
    }
}
