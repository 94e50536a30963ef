namespace Framework;

/// <summary>How a <see cref="UISwapMoveScrollView"/> moves by itself.</summary>
public enum MoveType
{
    /// <summary>No movement of its own.</summary>
    Default = 0,
    /// <summary>One line at a time on a timer, and snapping to lines after a drag.</summary>
    BySpacing = 1,
    /// <summary>At a constant speed.</summary>
    BySpeed = 2,
    /// <summary>A timed, curve-shaped move that brings a chosen item to the centre.</summary>
    ByCustom = 3,
}
