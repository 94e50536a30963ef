using Quandle.Platform.Render;

namespace Quandle.Platform.Ui;

/// <summary>
/// The glyphs of one font style at one pixel size, packed on one texture page as they are first needed.
/// Each codepoint comes from the first face that has it (the style's face, then the fallbacks, which
/// carry Chinese and other scripts). The page grows by doubling; <see cref="Generation"/> then changes so
/// that labels rebuild their texture coordinates.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private const int MaxPageSize = 4096;
    /// <summary>A solid block at the page's top left, for underlines and strike-throughs.</summary>
    public const int WhiteBlockSize = 3;

    private readonly FontFace[] _faces;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<int> _pending = new();
    private readonly List<int> _retry = new();
    private readonly List<RasterGlyph> _raster = new();
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    internal GlyphAtlas(int pixelSize, FontFace[] faces, string name)
    {
        if (pixelSize < 1) throw new ArgumentOutOfRangeException(nameof(pixelSize), "a font size must be at least 1 pixel");
        PixelSize = pixelSize;
        _faces = faces;
        int size = pixelSize <= 24 ? 256 : pixelSize <= 64 ? 512 : 1024;
        Page = new Texture(size, size, $"{name} {pixelSize}px");
        // The white block for lines drawn with text.
        for (int y = 0; y < WhiteBlockSize; y++)
            for (int x = 0; x < WhiteBlockSize; x++)
                WriteCoverage(x, y, 255);
        _shelfX = WhiteBlockSize + Padding;
        _shelfHeight = WhiteBlockSize;
        Page.Apply();
    }

    public int PixelSize { get; }

    /// <summary>Line box height in pixels: glyph offsets are measured from its top.</summary>
    public int LineHeight => PixelSize;

    public Texture Page { get; }

    /// <summary>Changes whenever the page grows (texture coordinates of placed glyphs change with it).</summary>
    public int Generation { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph of a codepoint; call <see cref="Request"/> for the text first.</summary>
    public Glyph Get(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g : default(Glyph) with { Missing = true };

    public bool Contains(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Makes sure every codepoint of <paramref name="text"/> is on the page (one rasterisation per face for all new ones).</summary>
    public void Request(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 32 || _glyphs.ContainsKey(cp) || _pending.Contains(cp)) continue;
            _pending.Add(cp);
        }
        if (_pending.Count > 0) RasterizePending();
    }

    public void Request(int codepoint)
    {
        if (codepoint < 32 || _glyphs.ContainsKey(codepoint)) return;
        _pending.Add(codepoint);
        RasterizePending();
    }

    private void RasterizePending()
    {
        bool pageChanged = false;
        for (int f = 0; f < _faces.Length && _pending.Count > 0; f++)
        {
            _raster.Clear();
            _faces[f].Rasterize(PixelSize, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending), _raster);
            _retry.Clear();
            foreach (var r in _raster)
            {
                if (!r.Found) { _retry.Add(r.Codepoint); continue; }
                int x = 0, y = 0;
                if (r.Coverage is not null)
                {
                    (x, y) = Place(r.Width, r.Height);
                    CopyCoverage(r, x, y);
                    pageChanged = true;
                }
                _glyphs[r.Codepoint] = new Glyph(r.Advance, r.OffsetX, r.OffsetY, r.Coverage is null ? 0 : r.Width, r.Coverage is null ? 0 : r.Height, x, y, false);
            }
            _pending.Clear();
            _pending.AddRange(_retry);
        }
        // No face has these: they print as nothing, and are not asked for again.
        foreach (int cp in _pending) _glyphs[cp] = new Glyph(0, 0, 0, 0, 0, 0, 0, true);
        _pending.Clear();
        if (pageChanged) Page.Apply();
    }

    private (int X, int Y) Place(int w, int h)
    {
        while (true)
        {
            if (_shelfX + w + Padding > Page.Width)
            {
                _shelfY += _shelfHeight + Padding;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (_shelfY + h + Padding <= Page.Height && w + Padding <= Page.Width)
            {
                var at = (_shelfX, _shelfY);
                _shelfX += w + Padding;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return at;
            }
            Grow();
        }
    }

    private void Grow()
    {
        int size = Page.Width * 2;
        if (size > MaxPageSize) throw new InvalidOperationException($"glyph page {Page.Name} is full ({MaxPageSize} x {MaxPageSize})");
        var pixels = new byte[size * size * 4];
        int oldRow = Page.Width * 4;
        for (int y = 0; y < Page.Height; y++)
            Buffer.BlockCopy(Page.Pixels, y * oldRow, pixels, y * size * 4, oldRow);
        // Rows above the old height and columns right of it start transparent white.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i + 3] != 0) continue;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        }
        Page.SetPixels(size, size, pixels);
        Generation++;
    }

    /// <summary>Writes a glyph's coverage at (x, y) as white of that alpha, row by row (a large glyph is many thousand pixels).</summary>
    private void CopyCoverage(in RasterGlyph r, int x, int y)
    {
        var pixels = Page.Pixels.AsSpan();
        var coverage = r.Coverage.AsSpan();
        int stride = Page.Width * 4;
        for (int row = 0; row < r.Height; row++)
        {
            var source = coverage.Slice(row * r.Width, r.Width);
            var target = pixels.Slice((y + row) * stride + x * 4, r.Width * 4);
            for (int col = 0, o = 0; col < source.Length; col++, o += 4)
            {
                target[o] = 255;
                target[o + 1] = 255;
                target[o + 2] = 255;
                target[o + 3] = source[col];
            }
        }
    }

    private void WriteCoverage(int x, int y, byte alpha)
    {
        int i = (y * Page.Width + x) * 4;
        var p = Page.Pixels;
        p[i] = 255;
        p[i + 1] = 255;
        p[i + 2] = 255;
        p[i + 3] = alpha;
    }
}
