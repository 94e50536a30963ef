namespace Quandle.Platform.Ui;

/// <summary>What text is printed with: the glyph metrics, spacing, the box to fit and whether tags are read.</summary>
public struct TextSettings
{
    public GlyphAtlas Atlas;
    /// <summary>Interface units per atlas pixel.</summary>
    public float Scale;
    public float SpacingX;
    public float SpacingY;
    /// <summary>Wrap width; 0 or less: lines break only at line breaks.</summary>
    public float MaxWidth;
    /// <summary>Height limit; 0 or less: no limit.</summary>
    public float MaxHeight;
    /// <summary>0: any number of lines.</summary>
    public int MaxLines;
    /// <summary>Read colour and style tags ([ff0000]red[-], [b]bold[/b]).</summary>
    public bool Encoding;

    public readonly float LineHeight => Atlas.LineHeight * Scale;
}
