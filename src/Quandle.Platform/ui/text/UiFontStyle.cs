namespace Quandle.Platform.Ui;

/// <summary>Font style codes (the scripts pass these numbers).</summary>
public enum UiFontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
