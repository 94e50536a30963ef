/*
 * Connects the text widget to Lua in three parts. Register describes the UILabel class, with
 * properties that read and write the label directly. Callbacks registers the ModifierFunc delegate
 * type, so that a script can wrap a function as a text modifier, and Shape tells the callback
 * factory how to build that delegate from a Lua function taking one string and returning one. The
 * modifier property then accepts such a delegate, and processedText shows the text after it has
 * run. No state is kept here; it lives in the label.
 */
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>UiLabel at the root: the text widget; and the UiLabel module's callback type.</summary>
internal static class UiLabelBinding
{
    /// <summary>
    /// Enum settings cross to Lua as whole numbers, so the numeric values of the C# enums are part
    /// of the script interface and renumbering one changes what existing scripts mean. effectStyle
    /// and alignment go through EnumCode.Of, whose second argument names the setting for the error;
    /// fontStyle and overflowMethod are plain casts. Writing effectStyle = 2 stores the
    /// UiLabelEffect with value 2, and reading it casts back to 2. Nil text is stored as an empty
    /// string. finalFontSize, printedSize and processedText have no setter because the label
    /// computes them.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<UiLabel>("UILabel")
        .Doc("A text widget: font size and style, colour tags, shadow or outline effects, gradient, overflow and alignment.")
        .Property("text", (UiLabel l) => l.Text, (l, v) => l.Text = v ?? string.Empty)
            .Doc("The text (nil sets an empty text).")
        .Property("fontSize", (UiLabel l) => l.FontSize, (l, v) => l.FontSize = v)
            .Doc("The font size: the line height in units.")
        .Property("effectColor", (UiLabel l) => l.EffectColor, (l, v) => l.EffectColor = v)
            .Doc("The colour of the shadow or outline.")
        .Property("spacingX", (UiLabel l) => l.SpacingX, (l, v) => l.SpacingX = v)
            .Doc("The extra space between characters, in units.")
        .Property("spacingY", (UiLabel l) => l.SpacingY, (l, v) => l.SpacingY = v)
            .Doc("The extra space between lines, in units.")
        .Property("maxLineCount", (UiLabel l) => l.MaxLineCount, (l, v) => l.MaxLineCount = v)
            .Doc("The most lines shown (0: any number).")
        .Property("fontStyle", (UiLabel l) => (int)l.FontStyle, (l, v) => l.FontStyle = (UiFontStyle)v)
            .Doc("The font style: 0 normal, 1 bold, 2 italic, 3 bold and italic.")
        .Property("overflowMethod", (UiLabel l) => (int)l.Overflow, (l, v) => l.Overflow = (UiLabelOverflow)v)
            .Doc("What happens to text that does not fit: 0 shrink, 1 clamp, 2 resize freely, 3 resize height.")
        .Property("effectStyle", (UiLabel l) => (int)l.Effect, (l, v) => l.Effect = EnumCode.Of<UiLabelEffect>(v, "an effect style"))
            .Doc("The effect: 0 none, 1 shadow, 2 outline, 3 eight-way outline (other codes are an error).")
        .Property("applyGradient", (UiLabel l) => l.ApplyGradient, (l, v) => l.ApplyGradient = v)
            .Doc("Whether the gradient colours are drawn.")
        .Property("gradientTop", (UiLabel l) => l.GradientTop, (l, v) => l.GradientTop = v)
            .Doc("The gradient's top colour.")
        .Property("gradientBottom", (UiLabel l) => l.GradientBottom, (l, v) => l.GradientBottom = v)
            .Doc("The gradient's bottom colour.")
        .Property("alignment", (UiLabel l) => (int)l.Alignment, (l, v) => l.Alignment = EnumCode.Of<UiTextAlignment>(v, "an alignment"))
            .Doc("The alignment: 0 by the pivot, 1 left, 2 centre, 3 right, 4 justified (other codes are an error).")
        .Property("supportEncoding", (UiLabel l) => l.SupportEncoding, (l, v) => l.SupportEncoding = v)
            .Doc("Whether colour and style tags ([ff0000], [-], [b]...) in the text are read.")
        .Property("finalFontSize", (UiLabel l) => l.FinalFontSize)
            .Doc("The font size in use after shrinking.")
        .Property("printedSize", (UiLabel l) => l.PrintedSize)
            .Doc("The size the text takes as printed, as a Vector2.")
        .Property("processedText", (UiLabel l) => l.ProcessedText)
            .Doc("The text as printed, after the modifier.")
        .Property("modifier", (UiLabel l) => l.Modifier, (l, v) => l.Modifier = v)
            .Doc("A function(text) that returns the text to print instead; nil for none.");

    /// <summary>The UiLabel module: the text-modifier callback type.</summary>
    public static void Callbacks(LuaClassRegistry r) => r.Callback<UiLabel.ModifierFunc>("ModifierFunc").Doc("Wraps a function(text) that returns the text a label prints.");

    /// <summary>The shape of the text-modifier callback for the callback factory.</summary>
    public static LuaDelegateShape Shape => LuaDelegateShape.Of(t => new UiLabel.ModifierFunc(t.Invoke<string, string>!));
}
