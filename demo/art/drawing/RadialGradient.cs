namespace Quandle.DemoArt.Drawing;

/// <summary>A gradient from a centre outwards; <c>rx</c> and <c>ry</c> give the ellipse where it reaches 1.</summary>
public sealed class RadialGradient(float cx, float cy, float rx, float ry, params (float At, Rgba Colour)[] stops) : Paint
{
    public RadialGradient(float cx, float cy, float r, Rgba inner, Rgba outer) : this(cx, cy, r, r, (0, inner), (1, outer))
    {
    }

    public override Rgba At(float x, float y)
    {
        float u = (x - cx) / rx, v = (y - cy) / ry;
        return GradientStops.Sample(stops, MathF.Sqrt(u * u + v * v));
    }
}
