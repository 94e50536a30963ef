namespace Quandle.Platform.Ui;

/// <summary>A glyph placed in a glyph atlas: metrics in pixels of the atlas's size and its rectangle on the page.</summary>
public readonly record struct Glyph(int Advance, int OffsetX, int OffsetY, int Width, int Height, int X, int Y, bool Missing)
{
    public bool HasInk => Width > 0 && Height > 0;
}
