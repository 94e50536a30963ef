namespace Quandle.Platform.Ui;

public enum UiSpriteType
{
    /// <summary>The image stretched over the widget.</summary>
    Simple = 0,
    /// <summary>Nine parts: the borders keep their size, the middle stretches.</summary>
    Sliced = 1,
    /// <summary>A part of the image shown by the fill amount, along the fill direction.</summary>
    Filled = 3,
}

public enum UiFillDirection
{
    /// <summary>From the left edge (the right one when inverted).</summary>
    Horizontal = 0,
    /// <summary>From the bottom edge (the top one when inverted).</summary>
    Vertical = 1,
    /// <summary>A quarter turn around the bottom-left corner, from the top edge clockwise.</summary>
    Radial90 = 2,
    /// <summary>A half turn around the bottom centre, from the left clockwise over the top.</summary>
    Radial180 = 3,
    /// <summary>A full turn around the centre, from twelve o'clock clockwise.</summary>
    Radial360 = 4,
}

/// <summary>Mirroring codes: 0 none, 1 horizontally, 2 vertically, 3 both.</summary>
public enum UiFlip
{
    Nothing = 0,
    Horizontally = 1,
    Vertically = 2,
    Both = 3,
}
