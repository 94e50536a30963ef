namespace Quandle.DemoArt.Drawing;

/// <summary>A shape grown by a distance, or the band of that half-width around its edge.</summary>
internal sealed class Offset(Shape inner, float r, bool band) : Shape
{
    public override float Distance(float x, float y)
    {
        float d = inner.Distance(x, y);
        return band ? MathF.Abs(d) - r : d - r;
    }

    public override Box Bounds => inner.Bounds.Grow(MathF.Max(r, 0));
}
