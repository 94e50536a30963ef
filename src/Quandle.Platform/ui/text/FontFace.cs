using System.Collections.Concurrent;
using Raylib_cs;

namespace Quandle.Platform.Ui;

/// <summary>
/// One TrueType or OpenType font file. It rasterises glyphs at any pixel size through stb_truetype (in the
/// window library, which needs no window for this), so measuring and drawing use the same metrics in both
/// the window and the headless mode.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _data;
    // Glyphs rasterised ahead of their first use (Prepare), by pixel size and codepoint: a pure cache, filled from any thread.
    private readonly ConcurrentDictionary<(int Size, int Codepoint), RasterGlyph> _prepared = new();

    private FontFace(string name, byte[] data)
    {
        Name = name;
        _data = data;
    }

    public string Name { get; }

    public static FontFace FromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"cannot read the font file {path}: {ex.Message}", path, ex);
        }
        return FromBytes(Path.GetFileName(path), data);
    }

    /// <summary>A face over a file's bytes (a font shipped in a bundle); <paramref name="name"/> appears in errors.</summary>
    public static FontFace FromBytes(string name, byte[] data)
    {
        Validate(name, data);
        return new FontFace(name, data);
    }

    /// <summary>The face that fontconfig picks for a pattern ("sans", "DejaVu Sans:bold").</summary>
    public static FontFace FromSystem(string pattern) => FromFile(FontLocator.Find(pattern));

    private static void Validate(string name, byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException($"font {name}: the file is too short to be a font");
        uint tag = (uint)(d[0] << 24 | d[1] << 16 | d[2] << 8 | d[3]);
        switch (tag)
        {
            case 0x00010000: // TrueType outlines
            case 0x74727565: // 'true' (old Apple TrueType)
            case 0x4F54544F: // 'OTTO' (CFF outlines)
                return;
            case 0x74746366: // 'ttcf'
                throw new InvalidDataException($"font {name}: font collections (.ttc) are not supported; give a single .ttf or .otf file");
            default:
                throw new InvalidDataException($"font {name}: not a TrueType or OpenType font file");
        }
    }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> at <paramref name="pixelSize"/> now, on the calling
    /// thread, and keeps them, so that an atlas asking for them later takes them ready-made: start-up work that a
    /// host does on a worker. Returns those this face lacks.
    /// </summary>
    internal List<int> Prepare(int pixelSize, IReadOnlyList<int> codepoints)
    {
        var wanted = codepoints.Where(cp => !_prepared.ContainsKey((pixelSize, cp))).Distinct().ToArray();
        var raster = new List<RasterGlyph>(wanted.Length);
        RasterizeNow(pixelSize, wanted, raster);
        var missing = new List<int>();
        foreach (var r in raster)
        {
            _prepared.TryAdd((pixelSize, r.Codepoint), r);
            if (!r.Found) missing.Add(r.Codepoint);
        }
        return missing;
    }

    /// <summary>Rasterises <paramref name="codepoints"/> at <paramref name="pixelSize"/> into <paramref name="output"/> (same order).</summary>
    internal void Rasterize(int pixelSize, ReadOnlySpan<int> codepoints, List<RasterGlyph> output)
    {
        if (_prepared.IsEmpty)
        {
            RasterizeNow(pixelSize, codepoints, output);
            return;
        }
        // The prepared ones are taken as they are; the others are rasterised in one call and put in their places.
        int first = output.Count;
        List<int>? rest = null, slots = null;
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (_prepared.TryGetValue((pixelSize, codepoints[i]), out var ready))
            {
                output.Add(ready);
                continue;
            }
            (rest ??= new()).Add(codepoints[i]);
            (slots ??= new()).Add(first + i);
            output.Add(default);
        }
        if (rest is null || slots is null) return;
        var fresh = new List<RasterGlyph>(rest.Count);
        RasterizeNow(pixelSize, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rest), fresh);
        for (int k = 0; k < slots.Count; k++) output[slots[k]] = fresh[k];
    }

    private unsafe void RasterizeNow(int pixelSize, ReadOnlySpan<int> codepoints, List<RasterGlyph> output)
    {
        if (codepoints.Length == 0) return;
        Render.RaylibTrace.Quiet();
        GlyphInfo* glyphs;
        fixed (byte* data = _data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, _data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) throw new InvalidDataException($"font {Name}: the font's tables could not be read");
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref GlyphInfo g = ref glyphs[i];
                var r = new RasterGlyph
                {
                    Codepoint = codepoints[i],
                    Advance = g.AdvanceX,
                    OffsetX = g.OffsetX,
                    OffsetY = g.OffsetY,
                };
                byte* pixels = (byte*)g.Image.Data;
                int w = g.Image.Width, h = g.Image.Height;
                bool inked = false;
                if (pixels != null && w > 0 && h > 0 && g.Image.Format == PixelFormat.UncompressedGrayscale)
                {
                    for (int p = 0; p < w * h; p++)
                        if (pixels[p] != 0) { inked = true; break; }
                }
                // A codepoint that the face lacks comes back with no advance and no ink.
                r.Found = inked || g.AdvanceX > 0 || IsZeroWidth(codepoints[i]);
                if (inked)
                {
                    r.Width = w;
                    r.Height = h;
                    r.Coverage = new ReadOnlySpan<byte>(pixels, w * h).ToArray();
                }
                output.Add(r);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private static bool IsZeroWidth(int cp) => cp is 0x200B or 0x200C or 0x200D or 0xFEFF;
}
