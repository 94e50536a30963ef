namespace Quandle.DemoArt.Drawing;

/// <summary>Another paint with a fixed grain of light and dark pixels (felt, paper), the same for the same seed.</summary>
public sealed class NoisePaint(Paint inner, float amount, uint seed) : Paint
{
    public override Rgba At(float x, float y)
    {
        var c = inner.At(x, y);
        uint h = Hash((uint)(int)MathF.Floor(x), (uint)(int)MathF.Floor(y), seed);
        float n = (h & 0xFFFF) / 65535f * 2 - 1;
        return c.Shade(n * amount);
    }

    private static uint Hash(uint x, uint y, uint seed)
    {
        uint h = x * 374761393u + y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }
}
