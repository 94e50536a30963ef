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
        .Property("text", (UiLabel l) => l.Text, (l, v) => l.Text = v ?? string.Empty)
        .Property("fontSize", (UiLabel l) => l.FontSize, (l, v) => l.FontSize = v)
        .Property("effectColor", (UiLabel l) => l.EffectColor, (l, v) => l.EffectColor = v)
        .Property("spacingX", (UiLabel l) => l.SpacingX, (l, v) => l.SpacingX = v)
        .Property("spacingY", (UiLabel l) => l.SpacingY, (l, v) => l.SpacingY = v)
        .Property("maxLineCount", (UiLabel l) => l.MaxLineCount, (l, v) => l.MaxLineCount = v)
        .Property("fontStyle", (UiLabel l) => (int)l.FontStyle, (l, v) => l.FontStyle = (UiFontStyle)v)
        .Property("overflowMethod", (UiLabel l) => (int)l.Overflow, (l, v) => l.Overflow = (UiLabelOverflow)v)
        .Property("effectStyle", (UiLabel l) => (int)l.Effect, (l, v) => l.Effect = Code<UiLabelEffect>(v, "an effect style"))
        .Property("applyGradient", (UiLabel l) => l.ApplyGradient, (l, v) => l.ApplyGradient = v)
        .Property("gradientTop", (UiLabel l) => l.GradientTop, (l, v) => l.GradientTop = v)
        .Property("gradientBottom", (UiLabel l) => l.GradientBottom, (l, v) => l.GradientBottom = v)
        .Property("alignment", (UiLabel l) => (int)l.Alignment, (l, v) => l.Alignment = Code<UiTextAlignment>(v, "an alignment"))
        .Property("supportEncoding", (UiLabel l) => l.SupportEncoding, (l, v) => l.SupportEncoding = v)
        .Property("finalFontSize", (UiLabel l) => l.FinalFontSize)
        .Property("printedSize", (UiLabel l) => l.PrintedSize)
        .Property("processedText", (UiLabel l) => l.ProcessedText)
        .Property("modifier", (UiLabel l) => l.Modifier, (l, v) => l.Modifier = v);

    public static void Sprite(LuaClassRegistry r) => r.Class<UiSprite>("UiSprite")
        .Property("spriteName", (UiSprite s) => s.SpriteName, (s, v) => s.SpriteName = v ?? UiSprite.NoSprite)
        .Property("atlasName", (UiSprite s) => s.Atlas?.Name)
        .Property("isValid", (UiSprite s) => s.SpriteData is not null)
        .Property("type", (UiSprite s) => (int)s.Type, (s, v) => s.Type = Code<UiSpriteType>(v, "a sprite type"))
        .Property("flip", (UiSprite s) => (int)s.Flip, (s, v) => s.Flip = (UiFlip)v);

    public static void Widget(LuaClassRegistry r) => r.Class<UiWidget>("UiWidget")
        .Property("width", (UiWidget w) => w.Width, (w, v) => w.Width = v)
        .Property("height", (UiWidget w) => w.Height, (w, v) => w.Height = v)
        .Property("depth", (UiWidget w) => w.Depth, (w, v) => w.Depth = v)
        .Property("color", (UiWidget w) => w.Color, (w, v) => w.Color = v)
        .Property("localSize", (UiWidget w) => w.LocalSize)
        .Method("SetDimensions", (UiWidget w, int width, int height) => w.SetDimensions(width, height))
        .Method("MakePixelPerfect", (UiWidget w) => w.MakePixelPerfect())
        .Method("MarkAsChanged", (UiWidget w) => w.MarkAsChanged());

    public static void Rect(LuaClassRegistry r) => r.Class<UiRect>("UiRect")
        .Property("alpha", (UiRect w) => w.Alpha, (w, v) => w.Alpha = v)
        .Property("finalAlpha", (UiRect w) => w.FinalAlpha);

    public static void BasicSprite(LuaClassRegistry r) => r.Class<UiBasicSprite>("UiBasicSprite")
        .Property("fillAmount", (UiBasicSprite s) => s.FillAmount, (s, v) => s.FillAmount = v)
        .Property("invert", (UiBasicSprite s) => s.Invert, (s, v) => s.Invert = v)
        .Property("fillCenter", (UiBasicSprite s) => s.FillCenter, (s, v) => s.FillCenter = v);

    /// <summary>An integer code as the enum it names; a code the enum lacks is refused.</summary>
    private static TEnum Code<TEnum>(int code, string what) where TEnum : struct, Enum =>
        Enum.IsDefined(typeof(TEnum), code)
            ? (TEnum)Enum.ToObject(typeof(TEnum), code)
            : throw new ArgumentOutOfRangeException(nameof(code), code, $"{what} code is one of {string.Join(", ", Enum.GetValues<TEnum>().Select(e => Convert.ToInt32(e)))}");

    /// <summary>The label module: the text-modifier callback type.</summary>
    public static void LabelCallbacks(LuaClassRegistry r) => r.Callback<UiLabel.ModifierFunc>("ModifierFunc");

    /// <summary>The widget module: dimension-change and post-fill callback types.</summary>
    public static void WidgetCallbacks(LuaClassRegistry r)
    {
        r.Callback<Action<UiWidget>>("OnDimensionsChanged");
        r.Callback<UiWidget.PostFillHandler>("OnPostFillCallback");
    }

    /// <summary>Shapes of the toolkit's callbacks for the callback factory.</summary>
    public static void RegisterShapes()
    {
        LuaDelegates.Register(t => new UiLabel.ModifierFunc(t.Invoke<string, string>!));
        LuaDelegates.Register(t => new Action<UiWidget>(t.Call));
        LuaDelegates.Register(t => new UiWidget.PostFillHandler(t.Call));
    }
}
