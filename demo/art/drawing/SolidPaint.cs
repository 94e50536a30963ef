namespace Quandle.DemoArt.Drawing;

public sealed class SolidPaint(Rgba colour) : Paint
{
    public override Rgba At(float x, float y) => colour;
}
