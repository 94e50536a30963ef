namespace Quandle.Platform.Ui;

/// <summary>Styles switched on by tags in a label's text.</summary>
[Flags]
public enum TextTagStyle : byte
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    Strike = 8,
}
