namespace Quandle.Platform.Render;

/// <summary>A colour packed as four bytes, the form vertices carry.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    public static Color32 From(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>Scales the alpha by a factor in 0..1.</summary>
    public Color32 MultiplyAlpha(float factor)
    {
        if (factor >= 1f) return this;
        int a = (int)MathF.Round(A * Math.Max(0f, factor));
        return new Color32(R, G, B, (byte)a);
    }
}
