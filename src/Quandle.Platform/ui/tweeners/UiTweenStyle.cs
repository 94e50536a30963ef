namespace Quandle.Platform.Ui;

/// <summary>How a toolkit tweener goes on when it reaches the end of its duration.</summary>
public enum UiTweenStyle
{
    /// <summary>Plays once, stops at the end, calls its finished list and disables itself.</summary>
    Once = 0,

    /// <summary>Starts over from the beginning each time it reaches the end; never finishes.</summary>
    Loop = 1,

    /// <summary>Turns round at each end and plays back the other way; never finishes.</summary>
    PingPong = 2,
}
