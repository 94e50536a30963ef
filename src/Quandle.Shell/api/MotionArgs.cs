using System.Numerics;

namespace Extension;

/// <summary>
/// The timing of a scripted tween: where it goes (moves only), how long it takes, how long it waits first and
/// its ease code. Scripts make one, fill it and hand it to <see cref="XTween.MoveTo"/> or <see cref="XTween.Scale(Quandle.Platform.Scene.Node?, Vector3, MotionArgs?, Action?)"/>.
/// </summary>
public sealed class MotionArgs
{
    /// <summary>Target local position of a move; scale tweens ignore it.</summary>
    public Vector3 target;

    /// <summary>Seconds the tween runs.</summary>
    public float duration;

    /// <summary>Seconds before the tween starts.</summary>
    public float delay;

    /// <summary>Ease code (1 linear; 0 the tween engine's default).</summary>
    public int ease = 1;
}
