namespace Quandle.DemoArt.Drawing;

/// <summary>
/// A region of the plane given by its signed distance: negative inside, positive outside, in pixels. Edges are
/// drawn with one pixel of anti-aliasing from the distance, so every shape is smooth at any size.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(float x, float y);

    /// <summary>A box that holds every inside point (drawing visits only it).</summary>
    public abstract Box Bounds { get; }

    public static Shape operator |(Shape a, Shape b) => new Combined(a, b, Combined.Kind.Union);

    public static Shape operator &(Shape a, Shape b) => new Combined(a, b, Combined.Kind.Intersection);

    public static Shape operator -(Shape a, Shape b) => new Combined(a, b, Combined.Kind.Difference);

    public Shape Moved(float dx, float dy) => new Transformed(this, 1, 0, dx, dy, 0, 0);

    /// <summary>Scaled by <paramref name="s"/> about (cx, cy).</summary>
    public Shape Scaled(float s, float cx, float cy) => new Transformed(this, s, 0, 0, 0, cx, cy);

    /// <summary>Turned by <paramref name="degrees"/> (clockwise on screen) about (cx, cy).</summary>
    public Shape Rotated(float degrees, float cx, float cy) => new Transformed(this, 1, degrees, 0, 0, cx, cy);

    /// <summary>The band of <paramref name="width"/> centred on the edge.</summary>
    public Shape Outline(float width) => new Offset(this, width / 2, band: true);

    /// <summary>Grown outwards by <paramref name="r"/> (shrunk when negative).</summary>
    public Shape Grown(float r) => new Offset(this, r, band: false);
}
