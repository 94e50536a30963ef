namespace Quandle.Platform.Ui;

/// <summary>When a scroll view shows its scroll bars.</summary>
public enum UiScrollBarVisibility
{
    Always = 0,
    /// <summary>Only on an axis where the content is larger than the view.</summary>
    OnlyIfNeeded = 1,
    /// <summary>Only while the content is dragged or still moving.</summary>
    WhenDragging = 2,
}
