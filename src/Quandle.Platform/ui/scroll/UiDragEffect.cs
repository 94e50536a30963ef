namespace Quandle.Platform.Ui;

/// <summary>What a scroll view's content does after the finger lets go.</summary>
public enum UiDragEffect
{
    /// <summary>Stops where it is (kept inside the view when restricted).</summary>
    None = 0,
    /// <summary>Glides on and slows down, never leaving the view when restricted.</summary>
    Momentum = 1,
    /// <summary>Glides on; content pulled past an edge springs back.</summary>
    MomentumAndSpring = 2,
}
