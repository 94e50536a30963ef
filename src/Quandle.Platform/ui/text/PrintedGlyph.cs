using Quandle.Platform.Render;

namespace Quandle.Platform.Ui;

/// <summary>One printed character: where its pen position lies, on which line, and the styling of the tags around it.</summary>
public struct PrintedGlyph
{
    public int Codepoint;
    /// <summary>Pen x of the glyph's origin, in interface units from the left of its line.</summary>
    public float X;
    public float Advance;
    public int Line;
    /// <summary>Index of the character in the printed text (UTF-16).</summary>
    public int SourceIndex;
    /// <summary>The colour of the innermost colour tag, white outside any.</summary>
    public Color32 TagColor;
    public TextTagStyle Style;

    public readonly bool IsBlank => Codepoint == ' ' || Codepoint == '\t' || Codepoint == 0x3000 || Codepoint == 0xA0;
}
