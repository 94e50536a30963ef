namespace Quandle.Platform.Ui;

/// <summary>The order in which a grid places its children.</summary>
public enum UiGridSorting
{
    /// <summary>Sibling order.</summary>
    None = 0,
    /// <summary>By name, in ordinal text order.</summary>
    Alphabetic = 1,
    /// <summary>By current x, left to right.</summary>
    Horizontal = 2,
    /// <summary>By current y, top to bottom.</summary>
    Vertical = 3,
    /// <summary>By <see cref="UiGrid.CustomSort"/>.</summary>
    Custom = 4,
}
