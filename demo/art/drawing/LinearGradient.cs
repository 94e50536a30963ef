namespace Quandle.DemoArt.Drawing;

/// <summary>A gradient along the line from (x0, y0) to (x1, y1) through colour stops at 0..1.</summary>
public sealed class LinearGradient : Paint
{
    private readonly float _x0, _y0, _dx, _dy, _lengthSquared;
    private readonly (float At, Rgba Colour)[] _stops;

    public LinearGradient(float x0, float y0, float x1, float y1, params (float At, Rgba Colour)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs a colour stop", nameof(stops));
        _x0 = x0;
        _y0 = y0;
        _dx = x1 - x0;
        _dy = y1 - y0;
        _lengthSquared = Math.Max(1e-6f, _dx * _dx + _dy * _dy);
        _stops = stops;
    }

    /// <summary>Top to bottom between two rows.</summary>
    public static LinearGradient Vertical(float top, float bottom, Rgba from, Rgba to) => new(0, top, 0, bottom, (0, from), (1, to));

    public override Rgba At(float x, float y)
    {
        float t = ((x - _x0) * _dx + (y - _y0) * _dy) / _lengthSquared;
        return GradientStops.Sample(_stops, t);
    }
}
