namespace Quandle.Platform.Ui;

/// <summary>Which way a tweener runs, or which way a tween player plays its tweeners.</summary>
public enum UiTweenDirection
{
    /// <summary>From the end value back to the start value.</summary>
    Reverse = -1,

    /// <summary>For a tween player: each tweener turns round from the way it last ran.</summary>
    Toggle = 0,

    /// <summary>From the start value to the end value.</summary>
    Forward = 1,
}
