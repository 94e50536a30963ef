namespace Quandle.Platform.Ui;

/// <summary>Which way a progress bar or slider fills as its value grows.</summary>
public enum UiProgressDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}
