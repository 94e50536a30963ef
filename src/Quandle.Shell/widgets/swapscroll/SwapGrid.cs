using System.Numerics;

namespace Framework;

/// <summary>
/// Where a real index sits on a recycling view's grid: its cell across the scroll direction and its line along it.
/// Negative indices (of a list unbounded both ways) count their lines downward from -1, so index -1 lies in line -1.
/// </summary>
public static class SwapGrid
{
    /// <summary>The cell across the scroll direction: |i rem perLine|, the remainder truncated toward zero.</summary>
    public static int Cell(int index, int perLine) => Math.Abs(index % perLine);

    /// <summary>The line along the scroll direction: floor(i / perLine).</summary>
    public static int Line(int index, int perLine) => index < 0 ? (index - perLine + 1) / perLine : index / perLine;

    /// <summary>The local position of <paramref name="index"/> on a grid whose index 0 is at <paramref name="first"/>; z is 0.</summary>
    public static Vector3 Position(int index, int perLine, bool horizontal, Vector3 first, float rowSpacing, float columnSpacing)
    {
        int c = Cell(index, perLine), l = Line(index, perLine);
        return horizontal
            ? new Vector3(first.X + l * columnSpacing, first.Y - c * rowSpacing, 0)
            : new Vector3(first.X + c * columnSpacing, first.Y - l * rowSpacing, 0);
    }

    /// <summary>A list position of a pool of <paramref name="count"/> for any index: the non-negative remainder.</summary>
    public static int PoolSlot(int index, int count)
    {
        int m = index % count;
        return m < 0 ? m + count : m;
    }
}
