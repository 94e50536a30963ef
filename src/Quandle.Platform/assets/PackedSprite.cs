namespace Quandle.Platform.Assets;

/// <summary>
/// One sprite of an atlas page: its rectangle on the page (pixels, x from the left, y from the top), its
/// nine-slice border inside that rectangle, and the transparent padding the packer trimmed from the
/// original image (so the original size is the rectangle plus the padding).
/// </summary>
public sealed record PackedSprite(string Name, int X, int Y, int Width, int Height, SpriteEdges Border, SpriteEdges Padding)
{
    public int OriginalWidth => Width + Padding.Left + Padding.Right;

    public int OriginalHeight => Height + Padding.Top + Padding.Bottom;
}
