namespace Quandle.Platform.Ui;

/// <summary>The kind of text an input field takes (codes as the scripts pass them).</summary>
public enum UiInputType
{
    Standard = 0,
    /// <summary>A phone keyboard would correct words; on the desktop it types as standard.</summary>
    AutoCorrect = 1,
    /// <summary>Shown as one mask character per character typed; never copied to the clipboard.</summary>
    Password = 2,
}
