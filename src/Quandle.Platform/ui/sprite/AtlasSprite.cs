namespace Quandle.Platform.Ui;

/// <summary>
/// One named sprite of an atlas: its rectangle on the page in pixels (x, y from the page's top left), the
/// borders that a sliced sprite keeps unstretched, and the transparent padding that was trimmed off the
/// source image when it was packed (so the sprite still takes its original size).
/// </summary>
public sealed record AtlasSprite(string Name, int X, int Y, int Width, int Height)
{
    public int BorderLeft { get; init; }
    public int BorderBottom { get; init; }
    public int BorderRight { get; init; }
    public int BorderTop { get; init; }

    public int PaddingLeft { get; init; }
    public int PaddingBottom { get; init; }
    public int PaddingRight { get; init; }
    public int PaddingTop { get; init; }

    public bool HasBorder => (BorderLeft | BorderBottom | BorderRight | BorderTop) != 0;

    public bool HasPadding => (PaddingLeft | PaddingBottom | PaddingRight | PaddingTop) != 0;

    /// <summary>The sprite's size with its padding: the size of the image it was packed from.</summary>
    public int FullWidth => Width + PaddingLeft + PaddingRight;

    public int FullHeight => Height + PaddingBottom + PaddingTop;
}
