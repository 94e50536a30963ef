using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// The widget toolkit's classes in the root module (label, sprite, widget, rect, basic sprite) and their callback
/// types. Scripts change widgets mostly through XObject; these give the types and their common members.
/// </summary>
internal static class WidgetBindings
{
    public static void Label(LuaClassRegistry r) => r.Class<UiLabel>("UiLabel")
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
        .Property("effectStyle", (UiLabel l) => (int)l.Effect, (l, v) => l.Effect = Code<UiLabelEffect>(v, "an effect style"))
            .Doc("The effect: 0 none, 1 shadow, 2 outline, 3 eight-way outline (other codes are an error).")
        .Property("applyGradient", (UiLabel l) => l.ApplyGradient, (l, v) => l.ApplyGradient = v)
            .Doc("Whether the gradient colours are drawn.")
        .Property("gradientTop", (UiLabel l) => l.GradientTop, (l, v) => l.GradientTop = v)
            .Doc("The gradient's top colour.")
        .Property("gradientBottom", (UiLabel l) => l.GradientBottom, (l, v) => l.GradientBottom = v)
            .Doc("The gradient's bottom colour.")
        .Property("alignment", (UiLabel l) => (int)l.Alignment, (l, v) => l.Alignment = Code<UiTextAlignment>(v, "an alignment"))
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

    public static void Sprite(LuaClassRegistry r) => r.Class<UiSprite>("UiSprite")
        .Doc("A sprite widget drawing one sprite of an atlas.")
        .Property("spriteName", (UiSprite s) => s.SpriteName, (s, v) => s.SpriteName = v ?? UiSprite.NoSprite)
            .Doc("The sprite's name in its atlas (\"none\" for no sprite; nil sets none).")
        .Property("atlasName", (UiSprite s) => s.Atlas?.Name)
            .Doc("The name of the sprite's atlas, or nil.")
        .Property("isValid", (UiSprite s) => s.SpriteData is not null)
            .Doc("Whether the atlas has the sprite.")
        .Property("type", (UiSprite s) => (int)s.Type, (s, v) => s.Type = Code<UiSpriteType>(v, "a sprite type"))
            .Doc("The kind: 0 simple, 1 sliced, 3 filled (other codes are an error).")
        .Property("flip", (UiSprite s) => (int)s.Flip, (s, v) => s.Flip = (UiFlip)v)
            .Doc("The flip: 0 none, 1 horizontally, 2 vertically, 3 both.");

    public static void Widget(LuaClassRegistry r) => r.Class<UiWidget>("UiWidget")
        .Doc("A widget of the interface: size, depth, colour; the base of sprites, labels and textures.")
        .Property("width", (UiWidget w) => w.Width, (w, v) => w.Width = v)
            .Doc("The width in units.")
        .Property("height", (UiWidget w) => w.Height, (w, v) => w.Height = v)
            .Doc("The height in units.")
        .Property("depth", (UiWidget w) => w.Depth, (w, v) => w.Depth = v)
            .Doc("The draw order within the panel (larger on top).")
        .Property("color", (UiWidget w) => w.Color, (w, v) => w.Color = v)
            .Doc("The colour; its alpha is the widget's alpha.")
        .Property("localSize", (UiWidget w) => w.LocalSize)
            .Doc("The width and height as a Vector2.")
        .Method("SetDimensions", (UiWidget w, int width, int height) => w.SetDimensions(width, height))
            .Doc("Sets the width and height together.")
        .Method("MakePixelPerfect", (UiWidget w) => w.MakePixelPerfect())
            .Doc("Sizes the widget to its content's pixel size (a sprite's or texture's image).")
        .Method("MarkAsChanged", (UiWidget w) => w.MarkAsChanged())
            .Doc("Asks for the widget to be drawn again.");

    public static void Rect(LuaClassRegistry r) => r.Class<UiRect>("UiRect")
        .Doc("The base of widgets and panels: its alpha multiplies down the tree.")
        .Property("alpha", (UiRect w) => w.Alpha, (w, v) => w.Alpha = v)
            .Doc("The own alpha, 0..1.")
        .Property("finalAlpha", (UiRect w) => w.FinalAlpha)
            .Doc("The alpha as drawn: its own times its parents'.");

    public static void BasicSprite(LuaClassRegistry r) => r.Class<UiBasicSprite>("UiBasicSprite")
        .Doc("The base of sprites and textures: their fill.")
        .Property("fillAmount", (UiBasicSprite s) => s.FillAmount, (s, v) => s.FillAmount = v)
            .Doc("The part of a filled sprite shown, 0..1.")
        .Property("invert", (UiBasicSprite s) => s.Invert, (s, v) => s.Invert = v)
            .Doc("Whether a filled sprite fills from the other side or the other way round.")
        .Property("fillCenter", (UiBasicSprite s) => s.FillCenter, (s, v) => s.FillCenter = v)
            .Doc("Whether the middle of a sliced sprite is drawn.");

    /// <summary>An integer code as the enum it names; a code the enum lacks is refused.</summary>
    private static TEnum Code<TEnum>(int code, string what) where TEnum : struct, Enum =>
        Enum.IsDefined(typeof(TEnum), code)
            ? (TEnum)Enum.ToObject(typeof(TEnum), code)
            : throw new ArgumentOutOfRangeException(nameof(code), code, $"{what} code is one of {string.Join(", ", Enum.GetValues<TEnum>().Select(e => Convert.ToInt32(e)))}");

    /// <summary>The label module: the text-modifier callback type.</summary>
    public static void LabelCallbacks(LuaClassRegistry r) => r.Callback<UiLabel.ModifierFunc>("ModifierFunc").Doc("Wraps a function(text) that returns the text a label prints.");

    /// <summary>The widget module: dimension-change and post-fill callback types.</summary>
    public static void WidgetCallbacks(LuaClassRegistry r)
    {
        r.Callback<Action<UiWidget>>("OnDimensionsChanged").Doc("Wraps a function(widget) called when a widget's size changes.");
        r.Callback<UiWidget.PostFillHandler>("OnPostFillCallback").Doc("Wraps a function(widget, geometry) called after a widget has made its geometry.");
    }

    /// <summary>Shapes of the toolkit's callbacks for the callback factory.</summary>
    public static void RegisterShapes()
    {
        LuaDelegates.Register(t => new UiLabel.ModifierFunc(t.Invoke<string, string>!));
        LuaDelegates.Register(t => new Action<UiWidget>(t.Call));
        LuaDelegates.Register(t => new UiWidget.PostFillHandler(t.Call));
    }
}
