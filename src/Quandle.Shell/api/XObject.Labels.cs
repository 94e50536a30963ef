using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using Color = Quandle.Platform.Render.Color;

namespace Extension;

/// <summary>Label operations (text, colours, gradient, effect, font style and size, overflow, ellipsis), progress bars and grids.</summary>
public static partial class XObject
{
    // ----- labels -----

    public static void SetLabel(Node go, string? text) => Need<UiLabel>(Need(go), "label").Text = text ?? string.Empty;

    public static string GetLabel(Node go) => Need<UiLabel>(Need(go), "label").Text;

    /// <summary>The colour of the label's shadow or outline.</summary>
    public static void SetLabelEffectColor(Node go, Color color) => Need<UiLabel>(Need(go), "label").EffectColor = color;

    public static void SetOutlineColor(Node go, Color color) => Need<UiLabel>(Need(go), "label", nameof(SetOutlineColor)).EffectColor = color;

    /// <summary>The effect colour from <see cref="XUtils.GetColorByString"/>: nil or empty is white, a text that is not a colour (0, 0, 0, 0).</summary>
    public static void SetOutlineColor(Node go, string? colorString) =>
        Need<UiLabel>(Need(go), "label", nameof(SetOutlineColor)).EffectColor = XUtils.GetColorByString(colorString);

    /// <summary>The gradient's top, then bottom colour; whether the gradient is drawn stays the label's own setting.</summary>
    public static void SetGradientColor(Node go, Color top, Color bottom)
    {
        var l = Need<UiLabel>(Need(go), "label", nameof(SetGradientColor));
        l.GradientTop = top;
        l.GradientBottom = bottom;
    }

    public static void SetGradientColor(Node go, string? topString, string? bottomString)
    {
        var l = Need<UiLabel>(Need(go), "label", nameof(SetGradientColor));
        l.GradientTop = XUtils.GetColorByString(topString);
        l.GradientBottom = XUtils.GetColorByString(bottomString);
    }

    /// <summary>Gradient top, gradient bottom, then the effect colour.</summary>
    public static void SetLabelEffect(Node go, Color top, Color bottom, Color effect)
    {
        var l = Need<UiLabel>(Need(go), "label");
        l.GradientTop = top;
        l.GradientBottom = bottom;
        l.EffectColor = effect;
    }

    /// <summary>The label's colour, then its effect colour.</summary>
    public static void SetLabelColor(Node go, Color color, Color effect)
    {
        var l = Need<UiLabel>(Need(go), "label");
        l.Color = color;
        l.EffectColor = effect;
    }

    /// <summary>The font style code: 0 normal, 1 bold, 2 italic, 3 bold and italic.</summary>
    public static void SetFontType(Node go, int fontType) => Need<UiLabel>(Need(go), "label").FontStyle = (UiFontStyle)fontType;

    public static void SetFontSize(Node go, int size) => Need<UiLabel>(Need(go), "label").FontSize = size;

    /// <summary>The size the label's text takes when printed with its current settings.</summary>
    public static Vector2 GetLabelPrintSize(Node go) => Need<UiLabel>(Need(go), "label").PrintedSize;

    /// <summary>The overflow code: 0 shrink content, 1 clamp content, 2 resize freely, 3 resize height.</summary>
    public static void SetLabelOverFlowMethod(Node go, int overflow) => Need<UiLabel>(Need(go), "label").Overflow = (UiLabelOverflow)overflow;

    /// <summary>
    /// Sets the text, shortened to what fits the label's box with "..." in place of the last character that fits
    /// when it does not all fit; a node without a label is left as it is.
    /// </summary>
    public static void SetClampLabel(Node go, string? text) => Need(go).GetComponent<UiLabel>()?.ClampWithEllipsis(text ?? string.Empty);

    // ----- other widgets -----

    /// <summary>The progress bar's value, 0..1.</summary>
    public static void SetProgressValue(Node go, float value) => Need<UiProgressBar>(Need(go), "progress bar").Value = value;

    /// <summary>Lays the node's grid out again; a node without a grid is left as it is.</summary>
    public static void UpdateLayout(Node go) => Need(go).GetComponent<UiGrid>()?.Reposition();
}
