namespace Quandle.DemoArt.Drawing;

/// <summary>An ellipse; its distance is approximate away from the edge but exact enough on it for smooth edges.</summary>
public sealed class Ellipse(float cx, float cy, float rx, float ry) : Shape
{
    public override float Distance(float x, float y)
    {
        float u = (x - cx) / rx, v = (y - cy) / ry;
        float k = MathF.Sqrt(u * u + v * v);
        if (k < 1e-6f) return -MathF.Min(rx, ry);
        // Divide by the gradient's length so one unit is about one pixel near the edge.
        float gu = u / rx, gv = v / ry;
        float g = MathF.Sqrt(gu * gu + gv * gv) / k;
        return (k - 1) / Math.Max(g, 1e-6f);
    }

    public override Box Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}
