namespace Quandle.Platform.Ui;

/// <summary>Which characters an input field accepts.</summary>
public enum UiInputValidation
{
    None = 0,
    /// <summary>Digits, with a minus sign only at the start.</summary>
    Integer = 1,
    /// <summary>Digits, one decimal point, a minus sign only at the start.</summary>
    Float = 2,
    /// <summary>Letters and digits of any script.</summary>
    Alphanumeric = 3,
}
