namespace Quandle.DemoArt.Drawing;

/// <summary>Union, intersection or difference of two shapes.</summary>
internal sealed class Combined(Shape a, Shape b, Combined.Kind kind) : Shape
{
    public enum Kind { Union, Intersection, Difference }

    public override float Distance(float x, float y) => kind switch
    {
        Kind.Union => MathF.Min(a.Distance(x, y), b.Distance(x, y)),
        Kind.Intersection => MathF.Max(a.Distance(x, y), b.Distance(x, y)),
        _ => MathF.Max(a.Distance(x, y), -b.Distance(x, y)),
    };

    public override Box Bounds => kind switch
    {
        Kind.Union => a.Bounds.Union(b.Bounds),
        Kind.Intersection => a.Bounds.Intersect(b.Bounds),
        _ => a.Bounds,
    };
}
