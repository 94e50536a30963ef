using Quandle.Platform.Assets;

namespace Quandle.DemoArt.Drawing;

/// <summary>
/// A picture being drawn: premultiplied RGBA floats, painted with shapes and masks in "over" order. Pixel
/// (x, y) covers [x, x + 1) x [y, y + 1); shapes are sampled at pixel centres.
/// </summary>
public sealed class Canvas
{
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a canvas needs a positive size, not {width} x {height}");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints the inside of <paramref name="shape"/>; with <paramref name="softness"/> the edge fades over that many pixels each way.</summary>
    public void Fill(Shape shape, Paint paint, float softness = 0, float opacity = 1)
    {
        var b = shape.Bounds.Grow(softness + 1);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.Y1));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                float d = shape.Distance(cx, cy);
                float cover;
                if (softness <= 0) cover = Math.Clamp(0.5f - d, 0, 1);
                else
                {
                    float t = Math.Clamp((softness - d) / (2 * softness), 0, 1);
                    cover = t * t * (3 - 2 * t);
                }
                if (cover <= 0) continue;
                Blend(x, y, paint.At(cx, cy), cover * opacity);
            }
        }
    }

    /// <summary>Paints a coverage mask with its top-left corner at (x, y).</summary>
    public void Fill(CoverageMask mask, int x, int y, Paint paint, float opacity = 1)
    {
        for (int my = 0; my < mask.Height; my++)
        {
            int py = y + my;
            if ((uint)py >= (uint)Height) continue;
            for (int mx = 0; mx < mask.Width; mx++)
            {
                int px = x + mx;
                if ((uint)px >= (uint)Width) continue;
                float cover = mask[mx, my];
                if (cover <= 0) continue;
                Blend(px, py, paint.At(px + 0.5f, py + 0.5f), cover * opacity);
            }
        }
    }

    /// <summary>Paints a mask centred on (cx, cy).</summary>
    public void FillCentred(CoverageMask mask, float cx, float cy, Paint paint, float opacity = 1) =>
        Fill(mask, (int)MathF.Round(cx - mask.Width / 2f), (int)MathF.Round(cy - mask.Height / 2f), paint, opacity);

    /// <summary>Draws another canvas over this one at (dx, dy), optionally turned half a turn.</summary>
    public void Draw(Canvas source, int dx, int dy, bool halfTurn = false)
    {
        for (int sy = 0; sy < source.Height; sy++)
        {
            for (int sx = 0; sx < source.Width; sx++)
            {
                int tx = halfTurn ? source.Width - 1 - sx : sx, ty = halfTurn ? source.Height - 1 - sy : sy;
                int x = dx + tx, y = dy + ty;
                if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) continue;
                int s = (sy * source.Width + sx) * 4, d = (y * Width + x) * 4;
                float a = source._px[s + 3];
                if (a <= 0) continue;
                float k = 1 - a;
                for (int c = 0; c < 4; c++) _px[d + c] = source._px[s + c] + _px[d + c] * k;
            }
        }
    }

    private void Blend(int x, int y, Rgba colour, float cover)
    {
        float a = colour.A * cover;
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float k = 1 - a;
        _px[i] = colour.R * a + _px[i] * k;
        _px[i + 1] = colour.G * a + _px[i + 1] * k;
        _px[i + 2] = colour.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>The picture as 8-bit straight-alpha RGBA.</summary>
    public RgbaImage ToImage()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = Math.Clamp(_px[i * 4 + 3], 0, 1);
            bytes[i * 4 + 3] = ToByte(a);
            if (a <= 0) continue;
            for (int c = 0; c < 3; c++) bytes[i * 4 + c] = ToByte(_px[i * 4 + c] / a);
        }
        return new RgbaImage(Width, Height, bytes);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
