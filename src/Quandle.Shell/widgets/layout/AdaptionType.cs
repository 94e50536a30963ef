namespace Framework;

/// <summary>How <see cref="UIAutoLayout"/> lays out its widgets.</summary>
public enum AdaptionType
{
    /// <summary>A column downwards from the fixed widget (and upwards before it).</summary>
    TopToBottom = 0,

    /// <summary>A row rightwards from the fixed widget (and leftwards before it).</summary>
    LeftToRight = 1,

    /// <summary>The background sized to the label's printed size plus a margin.</summary>
    AdaptionBgSizeByLb = 2,

    /// <summary>A row centred on the parent's x = 0.</summary>
    CenteredByHorizontal = 3,

    /// <summary>A column centred on the parent's y = 0.</summary>
    CenteredByVertical = 4,
}
