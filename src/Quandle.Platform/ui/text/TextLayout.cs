using System.Numerics;

namespace Quandle.Platform.Ui;

/// <summary>The result of printing: glyphs by line, the printed size and whether the whole text fitted. Reused between prints.</summary>
public sealed class TextLayout
{
    internal readonly List<PrintedGlyph> GlyphList = new();
    internal readonly List<PrintedLine> LineList = new();

    public IReadOnlyList<PrintedGlyph> Glyphs => GlyphList;

    public IReadOnlyList<PrintedLine> Lines => LineList;

    /// <summary>Width of the widest line and height of all lines with their spacing, in interface units.</summary>
    public Vector2 PrintedSize { get; internal set; }

    public float LineHeight { get; internal set; }

    public float SpacingY { get; internal set; }

    /// <summary>False when lines had to be left out for the height or line limit.</summary>
    public bool Fits { get; internal set; }

    /// <summary>How many characters of the text (UTF-16, tags included) the printed lines hold.</summary>
    public int FittedLength { get; internal set; }

    internal void Clear()
    {
        GlyphList.Clear();
        LineList.Clear();
        PrintedSize = Vector2.Zero;
        Fits = true;
        FittedLength = 0;
    }
}
