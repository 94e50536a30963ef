namespace Quandle.Platform.Tween;

/// <summary>What a property tween reads and writes.</summary>
internal enum TweenKind
{
    LocalMove,
    Move,
    LocalScale,
    LocalRotate,
    Rotate,
    LocalPath,
    Path,
    ShakePosition,
    ShakeRotation,
    ShakeScale,
    PunchPosition,
    PunchRotation,
    PunchScale,
    Float,
    Vector2,
    Vector3,
    Color,
}
