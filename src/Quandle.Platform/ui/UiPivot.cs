using System.Numerics;

namespace Quandle.Platform.Ui;

/// <summary>Where a widget's node position lies inside its rectangle (codes 0..8 as the scripts pass them).</summary>
public enum UiPivot
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}

public static class UiPivotExtensions
{
    /// <summary>The pivot as fractions of the size: x 0 at the left edge, 1 at the right; y 0 at the bottom, 1 at the top.</summary>
    public static Vector2 ToOffset(this UiPivot pivot)
    {
        int p = (int)pivot;
        if ((uint)p > 8) throw new ArgumentOutOfRangeException(nameof(pivot), p, "a pivot code is 0..8");
        float x = (p % 3) * 0.5f;
        float y = 1f - (p / 3) * 0.5f;
        return new Vector2(x, y);
    }
}
