namespace Quandle.Platform.Ui;

/// <summary>How a panel clips its widgets.</summary>
public enum UiClipping
{
    /// <summary>Widgets draw wherever they are.</summary>
    None = 0,
    /// <summary>Widgets are cut at the clip region's edges.</summary>
    HardClip = 1,
    /// <summary>Widgets fade out over the softness band inside the edges.</summary>
    SoftClip = 2,
    /// <summary>The region bounds scrolling but nothing is cut.</summary>
    ConstrainButDontClip = 3,
}
