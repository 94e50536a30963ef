namespace Quandle.DemoArt.Drawing;

/// <summary>A closed polygon (any winding, may be concave) with the exact distance to its edges.</summary>
public sealed class Polygon : Shape
{
    private readonly (float X, float Y)[] _p;

    public Polygon(params (float X, float Y)[] points)
    {
        if (points.Length < 3) throw new ArgumentException("a polygon needs three points", nameof(points));
        _p = points;
        var b = Box.Empty;
        foreach (var (x, y) in points) b = b.Union(new Box(x, y, x, y));
        Bounds = b;
    }

    public override Box Bounds { get; }

    public override float Distance(float x, float y)
    {
        var p = _p;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            float ex = p[j].X - p[i].X, ey = p[j].Y - p[i].Y;
            float wx = x - p[i].X, wy = y - p[i].Y;
            float t = Math.Clamp((wx * ex + wy * ey) / Math.Max(ex * ex + ey * ey, 1e-12f), 0, 1);
            float bx = wx - ex * t, by = wy - ey * t;
            best = MathF.Min(best, bx * bx + by * by);
            // Even-odd crossing of a ray to the right.
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }
}
