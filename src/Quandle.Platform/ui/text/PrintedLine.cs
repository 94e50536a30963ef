namespace Quandle.Platform.Ui;

/// <summary>One line of printed text: its glyphs, its inked width and whether it ended by wrapping (not by a line break).</summary>
public struct PrintedLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public float Width;
    public bool EndsByWrap;
}
