namespace Quandle.DemoArt.Drawing;

/// <summary>A grey-scale stencil (0..1 per pixel), such as rendered text; can be grown for outlines or blurred for glows.</summary>
public sealed class CoverageMask
{
    private readonly float[] _v;

    public CoverageMask(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _v = new float[Width * Height];
    }

    public int Width { get; }

    public int Height { get; }

    public float this[int x, int y]
    {
        get => (uint)x < (uint)Width && (uint)y < (uint)Height ? _v[y * Width + x] : 0f;
        set => _v[y * Width + x] = value;
    }

    /// <summary>A copy with <paramref name="margin"/> empty pixels on every side.</summary>
    public CoverageMask Padded(int margin)
    {
        var m = new CoverageMask(Width + margin * 2, Height + margin * 2);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) m[x + margin, y + margin] = this[x, y];
        return m;
    }

    /// <summary>The mask grown by <paramref name="radius"/> pixels (a round outline around text), same size.</summary>
    public CoverageMask Grown(float radius)
    {
        var m = new CoverageMask(Width, Height);
        int r = (int)MathF.Ceiling(radius);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float best = 0;
                for (int dy = -r; dy <= r; dy++)
                {
                    for (int dx = -r; dx <= r; dx++)
                    {
                        float dist = MathF.Sqrt(dx * dx + dy * dy);
                        float edge = Math.Clamp(radius + 0.5f - dist, 0, 1);
                        if (edge <= 0) continue;
                        best = MathF.Max(best, this[x + dx, y + dy] * edge);
                    }
                }
                m[x, y] = best;
            }
        }
        return m;
    }

    /// <summary>Box-blurred twice by <paramref name="radius"/> (a soft shadow or glow), same size.</summary>
    public CoverageMask Blurred(int radius)
    {
        var once = BlurPass(this, radius, horizontal: true);
        once = BlurPass(once, radius, horizontal: false);
        once = BlurPass(once, radius, horizontal: true);
        return BlurPass(once, radius, horizontal: false);
    }

    private static CoverageMask BlurPass(CoverageMask s, int r, bool horizontal)
    {
        var m = new CoverageMask(s.Width, s.Height);
        float n = 2 * r + 1;
        for (int y = 0; y < s.Height; y++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                float sum = 0;
                for (int k = -r; k <= r; k++) sum += horizontal ? s[x + k, y] : s[x, y + k];
                m[x, y] = sum / n;
            }
        }
        return m;
    }
}
