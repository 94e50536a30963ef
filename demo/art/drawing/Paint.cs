namespace Quandle.DemoArt.Drawing;

/// <summary>What fills a shape: a colour for every pixel position.</summary>
public abstract class Paint
{
    public abstract Rgba At(float x, float y);

    public static implicit operator Paint(Rgba colour) => new SolidPaint(colour);
}
