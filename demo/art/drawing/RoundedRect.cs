namespace Quandle.DemoArt.Drawing;

/// <summary>A rectangle from (x, y) of w x h with corners rounded by <c>radius</c>.</summary>
public sealed class RoundedRect : Shape
{
    private readonly float _cx, _cy, _hw, _hh, _r;

    public RoundedRect(float x, float y, float w, float h, float radius)
    {
        _hw = w / 2;
        _hh = h / 2;
        _cx = x + _hw;
        _cy = y + _hh;
        _r = Math.Clamp(radius, 0, Math.Min(_hw, _hh));
    }

    public override float Distance(float x, float y)
    {
        float qx = MathF.Abs(x - _cx) - (_hw - _r), qy = MathF.Abs(y - _cy) - (_hh - _r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - _r;
    }

    public override Box Bounds => new(_cx - _hw, _cy - _hh, _cx + _hw, _cy + _hh);
}
