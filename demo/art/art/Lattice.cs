using Quandle.DemoArt.Drawing;

namespace Quandle.DemoArt.Art;

/// <summary>Two families of diagonal lines <c>spacing</c> apart, clipped to a region: the pattern of a card back.</summary>
public sealed class Lattice(Shape region, float spacing, float lineWidth) : Shape
{
    public override float Distance(float x, float y)
    {
        float a = Band(x + y), b = Band(x - y);
        return MathF.Max(MathF.Min(a, b), region.Distance(x, y));
    }

    /// <summary>Distance to the nearest line of one family (lines where u is a multiple of the spacing, measured across).</summary>
    private float Band(float u)
    {
        float period = spacing * MathF.Sqrt(2);
        float m = u - period * MathF.Floor(u / period);
        return MathF.Min(m, period - m) / MathF.Sqrt(2) - lineWidth / 2;
    }

    public override Box Bounds => region.Bounds;
}
