using Quandle.Platform.Ui;
using Raylib_cs;

namespace Quandle.DemoArt.Drawing;

/// <summary>
/// A font face of the system (found through fontconfig) that renders text into coverage masks, cropped to
/// the ink so that centring a mask centres what is seen.
/// </summary>
public sealed class TextFont
{
    private readonly byte[] _data;

    public TextFont(string pattern)
    {
        Pattern = pattern;
        _data = File.ReadAllBytes(FontLocator.Find(pattern));
    }

    public string Pattern { get; }

    /// <summary>The text at <paramref name="pixelSize"/>, letters <paramref name="tracking"/> pixels further apart; cropped to its ink.</summary>
    public unsafe CoverageMask Render(string text, int pixelSize, float tracking = 0)
    {
        var codepoints = text.EnumerateRunes().Select(r => r.Value).ToArray();
        if (codepoints.Length == 0) throw new ArgumentException("no text to render", nameof(text));
        GlyphInfo* glyphs;
        fixed (byte* data = _data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, _data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) throw new InvalidDataException($"the font '{Pattern}' could not be read");
        try
        {
            var placed = new List<(int X, int Y, int W, int H, IntPtr Pixels)>();
            float pen = 0;
            int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref GlyphInfo g = ref glyphs[i];
                int gx = (int)MathF.Round(pen) + g.OffsetX, gy = g.OffsetY;
                int w = g.Image.Width, h = g.Image.Height;
                if (g.Image.Data != null && w > 0 && h > 0 && g.Image.Format == PixelFormat.UncompressedGrayscale)
                {
                    placed.Add((gx, gy, w, h, (IntPtr)g.Image.Data));
                    minX = Math.Min(minX, gx);
                    minY = Math.Min(minY, gy);
                    maxX = Math.Max(maxX, gx + w);
                    maxY = Math.Max(maxY, gy + h);
                }
                pen += g.AdvanceX + tracking;
            }
            if (placed.Count == 0) throw new ArgumentException($"the font '{Pattern}' has no ink for '{text}'", nameof(text));
            var full = new CoverageMask(maxX - minX, maxY - minY);
            foreach (var (x, y, w, h, pixels) in placed)
            {
                byte* p = (byte*)pixels;
                for (int row = 0; row < h; row++)
                    for (int col = 0; col < w; col++)
                    {
                        int tx = x - minX + col, ty = y - minY + row;
                        full[tx, ty] = MathF.Max(full[tx, ty], p[row * w + col] / 255f);
                    }
            }
            return Crop(full);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private static CoverageMask Crop(CoverageMask m)
    {
        int x0 = m.Width, y0 = m.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < m.Height; y++)
            for (int x = 0; x < m.Width; x++)
                if (m[x, y] > 0.02f)
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
        if (x1 < 0) return m;
        var c = new CoverageMask(x1 - x0 + 1, y1 - y0 + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) c[x - x0, y - y0] = m[x, y];
        return c;
    }
}
