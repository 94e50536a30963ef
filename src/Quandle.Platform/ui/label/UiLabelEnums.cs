namespace Quandle.Platform.Ui;

/// <summary>What a label does with text that does not fit its box (codes as the scripts pass them).</summary>
public enum UiLabelOverflow
{
    /// <summary>The font size shrinks until the text fits.</summary>
    ShrinkContent = 0,
    /// <summary>Lines that do not fit are left out.</summary>
    ClampContent = 1,
    /// <summary>No wrapping; the box takes the printed size.</summary>
    ResizeFreely = 2,
    /// <summary>Wrapped to the width; the height takes the printed height.</summary>
    ResizeHeight = 3,
}

public enum UiLabelEffect
{
    None = 0,
    /// <summary>One copy in the effect colour, moved right and down by the effect distance.</summary>
    Shadow = 1,
    /// <summary>Four copies around the text (diagonals).</summary>
    Outline = 2,
    /// <summary>Eight copies around the text.</summary>
    Outline8 = 3,
}

public enum UiTextAlignment
{
    /// <summary>Left, centre or right by the pivot.</summary>
    Automatic = 0,
    Left = 1,
    Center = 2,
    Right = 3,
    /// <summary>Wrapped lines are stretched to the full width.</summary>
    Justified = 4,
}
