using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;

namespace Extension;

/// <summary>Window open and close, shakes, the kill of a node's tweens, the icon wiggle and the Bezier flights.</summary>
public static partial class XTween
{
    internal const int ShakeVibrato = 100;
    internal const float ShakeRandomness = 90f;
    internal const float WindowClosedScale = 0.3f;
    internal const float IconJump = 15f;
    internal const float IconJumpTime = 0.2f;
    internal const float IconShakeTime = 0.8f;
    /// <summary>How far <c>BezierFly</c> raises its arc's control point.</summary>
    public const float BezierBulge = 360f;

    internal static readonly Vector3 RotationShake = new(0f, 0f, 30f);
    private static readonly Vector3 s_pokerShake = new(5f, 5f, 0f);

    // Elapsed fraction to path fraction: fast away, slow around 0.6, fast in.
    private static readonly EaseCurve s_flyCurve = new(new EaseKey(0f, 0f, 2f, 2f), new EaseKey(0.6f, 0.6f, 0f, 0f), new EaseKey(1f, 1f, 2f, 2f));
    private static readonly EaseCurve s_fly2Curve = new(new EaseKey(0f, 0f, 0f, 1f), new EaseKey(1f, 1f, -1f, 0f));

    // ----- windows -----

    public static void ShowWindow(Node? go, float duration) => ShowWindow(go, duration, null);

    /// <summary>Fades the window in to alpha 1 while it scales to 1 with an out-back ease; <paramref name="func"/> goes on the scale.</summary>
    public static void ShowWindow(Node? go, float duration, Action? func)
    {
        var node = Require(go, func, "ShowWindow");
        CheckTiming(duration, 0f, func, "ShowWindow");
        AlphaTween(node, duration, 1f, "ShowWindow");
        var t = TweensOf(node).Scale(node, 1f, duration);
        t.SetEase(Ease.OutBack);
        TweenCompletion.Attach(t, func);
    }

    /// <summary>
    /// Fades the window out to alpha 0 while it shrinks to 0.3 with an in-back ease; <paramref name="func"/> goes
    /// on the scale. A window already gone is not an error: <paramref name="func"/> then runs at once.
    /// </summary>
    public static void CloseWindow(Node? go, float duration, Action? func)
    {
        if (go is null || go.IsDestroyed)
        {
            TweenCompletion.CallNow(func);
            return;
        }
        CheckTiming(duration, 0f, func, "CloseWindow");
        AlphaTween(go, duration, 0f, "CloseWindow");
        var t = TweensOf(go).Scale(go, WindowClosedScale, duration);
        t.SetEase(Ease.InBack);
        TweenCompletion.Attach(t, func);
    }

    // ----- shakes -----

    /// <summary>Shakes the rotation about z by up to 30 degrees, fading out; at the end the node stands straight in the world.</summary>
    public static void ShakeRotation(Node? go, float duration, Action? func)
    {
        var node = Require(go, func, "ShakeRotation");
        CheckTiming(duration, 0f, func, "ShakeRotation");
        var t = TweensOf(node).ShakeRotation(node, duration, RotationShake, ShakeVibrato, ShakeRandomness, fadeOut: true);
        TweenCompletion.Attach(t, func, () => StandStraight(node));
    }

    /// <summary>Shakes the local position by up to <paramref name="strength"/>, fading out, and puts the node back where it stood.</summary>
    public static void ShakePosition(Node? go, float duration, Vector3 strength)
    {
        var node = Require(go, null, "ShakePosition");
        CheckTiming(duration, 0f, null, "ShakePosition");
        var rest = node.LocalPosition;
        var t = TweensOf(node).ShakePosition(node, duration, strength, ShakeVibrato, ShakeRandomness, snapping: false, fadeOut: true);
        TweenCompletion.Attach(t, null, () =>
        {
            if (!node.IsDestroyed) node.LocalPosition = rest;
        });
    }

    /// <summary>The small shake of a playing card: <see cref="ShakePosition"/> by (5, 5, 0).</summary>
    public static void ShakePoker(Node? go, float duration)
    {
        Require(go, null, "ShakePoker");
        ShakePosition(go, duration, s_pokerShake);
    }

    /// <summary>Pulses the scale to 1.2 and back twice (four legs of <paramref name="duration"/>), ending at the scale it had.</summary>
    public static void ShakeScale(Node? go, float duration)
    {
        var node = Require(go, null, "ShakeScale");
        CheckTiming(duration, 0f, null, "ShakeScale");
        TweensOf(node).Scale(node, 1.2f, duration).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo);
    }

    public static void ShakeIcon(Node? go) => ShakeIcon(go, null);

    /// <summary>
    /// The icon's jump and wiggle: up 15 units, a rotation shake, back down; <paramref name="func"/> runs once at
    /// the very end. While the node has any tween this does nothing, so a wiggle never starts over a running one.
    /// </summary>
    public static void ShakeIcon(Node? go, Action? func)
    {
        var node = Require(go, func, "ShakeIcon");
        var tweens = TweensOf(node);
        if (tweens.IsTweening(node))
        {
            TweenCompletion.Drop(func);
            return;
        }
        IconWiggle.Start(tweens, node, func);
    }

    /// <summary>
    /// Kills every tween of the node itself (moves, paths, scales, rotations, shakes; colour and alpha tweens
    /// belong to its widget and go on). With <paramref name="complete"/> each first jumps to its end and runs its
    /// completion handlers.
    /// </summary>
    public static void KinexKill(Node? go, bool complete)
    {
        var node = Require(go, null, "KinexKill");
        TweensOf(node).Kill(node, complete);
    }

    // ----- Bezier flights -----

    /// <summary>The point at <paramref name="t"/> of the Bezier curve with control points <paramref name="p"/> (De Casteljau).</summary>
    public static Vector3 Bezier(Vector3[]? p, float t)
    {
        if (p is null || p.Length == 0) throw new ArgumentException("XTween.Bezier: the curve has no points", nameof(p));
        Span<Vector3> points = p.Length <= 16 ? stackalloc Vector3[p.Length] : new Vector3[p.Length];
        p.CopyTo(points);
        for (int n = points.Length; n > 1; n--)
            for (int i = 0; i < n - 1; i++)
                points[i] = (1f - t) * points[i] + t * points[i + 1];
        return points[0];
    }

    /// <summary>Flies the node along an arc from <paramref name="from"/> to <paramref name="to"/> (local positions), bulging up by 360.</summary>
    public static void BezierFly(Node? go, Vector3 from, Vector3 to, float duration, Action? func) =>
        Fly(Require(go, func, "BezierFly"), from, to, duration, BezierBulge, s_flyCurve, func, "BezierFly");

    /// <summary>The same arc with the bulge <paramref name="curve"/> (negative bends it the other way) and its own ease curve.</summary>
    public static void BezierFly2(Node? go, Vector3 from, Vector3 to, float duration, int curve, Action? func) =>
        Fly(Require(go, func, "BezierFly2"), from, to, duration, curve, s_fly2Curve, func, "BezierFly2");

    /// <summary>The five points the flights pass through: the quadratic arc with its control point raised by <paramref name="bulge"/>, at t = 0, 0.25, 0.5, 0.75, 1.</summary>
    public static Vector3[] FlightPoints(Vector3 from, Vector3 to, float bulge)
    {
        var control = (to + from) * 0.5f + ArcNormal(to - from) * bulge;
        var curve = new[] { from, control, to };
        var points = new Vector3[5];
        for (int i = 0; i < points.Length; i++) points[i] = Bezier(curve, i * 0.25f);
        return points;
    }

    private static void Fly(Node node, Vector3 from, Vector3 to, float duration, float bulge, EaseCurve ease, Action? func, string operation)
    {
        CheckTiming(duration, 0f, func, operation);
        var points = FlightPoints(from, to, bulge);
        node.LocalPosition = points[0];
        var t = TweensOf(node).LocalPath(node, points, duration, PathType.CatmullRom, PathResolution);
        t.SetEase(ease);
        TweenCompletion.Attach(t, func);
    }

    /// <summary>
    /// The unit vector perpendicular to <paramref name="direction"/> in the plane of it and world up, on the side
    /// of up. With no direction it is up itself; for a flight straight up or down, where that plane does not
    /// exist, the arc bends to the left of the flight in the x-y plane.
    /// </summary>
    private static Vector3 ArcNormal(Vector3 direction)
    {
        var up = Vector3.UnitY;
        float length = direction.Length();
        if (length < 1e-5f) return up;
        var d = direction / length;
        var u = up - Vector3.Dot(up, d) * d;
        float ul = u.Length();
        if (ul > 1e-5f) return u / ul;
        var left = new Vector3(-d.Y, d.X, 0f);
        return left.LengthSquared() > 0f ? Vector3.Normalize(left) : Vector3.UnitX;
    }

    private static void StandStraight(Node node)
    {
        if (!node.IsDestroyed) node.Rotation = Quaternion.Identity;
    }
}
