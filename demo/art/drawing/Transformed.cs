namespace Quandle.DemoArt.Drawing;

/// <summary>A shape scaled and turned about a pivot, then moved.</summary>
internal sealed class Transformed : Shape
{
    private readonly Shape _inner;
    private readonly float _scale, _cos, _sin, _dx, _dy, _px, _py;

    public Transformed(Shape inner, float scale, float degrees, float dx, float dy, float pivotX, float pivotY)
    {
        _inner = inner;
        _scale = scale;
        float rad = degrees * MathF.PI / 180f;
        _cos = MathF.Cos(rad);
        _sin = MathF.Sin(rad);
        _dx = dx;
        _dy = dy;
        _px = pivotX;
        _py = pivotY;
        var b = inner.Bounds;
        var box = Box.Empty;
        foreach (var (x, y) in new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) })
        {
            var (fx, fy) = Forward(x, y);
            box = box.Union(new Box(fx, fy, fx, fy));
        }
        Bounds = box;
    }

    public override Box Bounds { get; }

    private (float, float) Forward(float x, float y)
    {
        float ux = (x - _px) * _scale, uy = (y - _py) * _scale;
        return (ux * _cos - uy * _sin + _px + _dx, ux * _sin + uy * _cos + _py + _dy);
    }

    public override float Distance(float x, float y)
    {
        float ux = x - _dx - _px, uy = y - _dy - _py;
        float rx = ux * _cos + uy * _sin, ry = -ux * _sin + uy * _cos;
        return _inner.Distance(rx / _scale + _px, ry / _scale + _py) * _scale;
    }
}
