namespace Quandle.Platform.Tween;

/// <summary>The components of a vector that a move or scale tween writes; the others are left alone.</summary>
[Flags]
public enum TweenAxes
{
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}
