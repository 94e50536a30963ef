namespace Quandle.Platform.Ui;

/// <summary>What a button shows.</summary>
public enum UiButtonState
{
    Normal = 0,
    Hover = 1,
    Pressed = 2,
    Disabled = 3,
}
