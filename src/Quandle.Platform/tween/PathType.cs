namespace Quandle.Platform.Tween;

/// <summary>The shape drawn through the points of a path tween.</summary>
public enum PathType
{
    /// <summary>Straight segments between the points.</summary>
    Linear = 0,
    /// <summary>A smooth curve through every point (uniform Catmull-Rom).</summary>
    CatmullRom = 1,
}
