namespace Quandle.Platform.Ui;

/// <summary>The axes along which a scroll view moves its content.</summary>
public enum UiScrollMovement
{
    Horizontal = 0,
    Vertical = 1,
    Unrestricted = 2,
    /// <summary>Along <see cref="UiScrollView.CustomMovement"/>: its x and y scale the two axes.</summary>
    Custom = 3,
}
