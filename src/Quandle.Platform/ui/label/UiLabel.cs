using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// A widget that prints text with a dynamic TrueType font at any size: colour and style tags in the text,
/// a shadow or outline effect, a vertical gradient, alignment, letter and line spacing and four ways to
/// handle text that does not fit (<see cref="UiLabelOverflow"/>). Text is laid out again only when
/// something that affects the layout changed; colours only refill the quads. Glyphs are drawn from an atlas
/// rasterised at the size the label has on screen, so text stays sharp when the interface is scaled.
/// </summary>
public sealed class UiLabel : UiWidget
{
    private static readonly CopiedSettings<UiLabel> s_copied = CopiedWidgetSettings.Then<UiLabel>()
        .Value(nameof(Font), (from, to) => to.Font = from.Font)
        .Value(nameof(FontSize), (from, to) => to.FontSize = from.FontSize)
        .Value(nameof(FontStyle), (from, to) => to.FontStyle = from.FontStyle)
        .Value(nameof(Text), (from, to) => to.Text = from.Text)
        .Value(nameof(SupportEncoding), (from, to) => to.SupportEncoding = from.SupportEncoding)
        .Value(nameof(Effect), (from, to) => to.Effect = from.Effect)
        .Value(nameof(EffectColor), (from, to) => to.EffectColor = from.EffectColor)
        .Value(nameof(EffectDistance), (from, to) => to.EffectDistance = from.EffectDistance)
        .Value(nameof(ApplyGradient), (from, to) => to.ApplyGradient = from.ApplyGradient)
        .Value(nameof(GradientTop), (from, to) => to.GradientTop = from.GradientTop)
        .Value(nameof(GradientBottom), (from, to) => to.GradientBottom = from.GradientBottom)
        .Value(nameof(Alignment), (from, to) => to.Alignment = from.Alignment)
        .Value(nameof(SpacingX), (from, to) => to.SpacingX = from.SpacingX)
        .Value(nameof(SpacingY), (from, to) => to.SpacingY = from.SpacingY)
        .Value(nameof(Overflow), (from, to) => to.Overflow = from.Overflow)
        .Value(nameof(MaxLineCount), (from, to) => to.MaxLineCount = from.MaxLineCount);

    protected internal override CopiedSettings Copied => s_copied;

    /// <summary>Changes the text just before it is printed (for example to translate or to format numbers).</summary>
    public delegate string ModifierFunc(string text);

    // Printing scratch, one per thread: the labels of a shell live on its main thread, so two shells never share one.
    [ThreadStatic] private static TextPrinter? t_printer;
    [ThreadStatic] private static TextLayout? t_scratch;

    private static TextPrinter Printer => t_printer ??= new TextPrinter();

    private static TextLayout Scratch => t_scratch ??= new TextLayout();

    private readonly TextLayout _layout = new();
    private UiFont? _font;
    private int _fontSize = 20;
    private UiFontStyle _fontStyle;
    private string _text = string.Empty;
    private string _processedText = string.Empty;
    private ModifierFunc? _modifier;
    private bool _encoding = true;
    private UiLabelEffect _effect;
    private Color _effectColor = Color.Black;
    private Vector2 _effectDistance = new(1, 1);
    private bool _applyGradient;
    private Color _gradientTop = Color.White;
    private Color _gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    private UiTextAlignment _alignment;
    private int _spacingX;
    private int _spacingY;
    private UiLabelOverflow _overflow = UiLabelOverflow.ShrinkContent;
    private int _maxLineCount;
    private bool _layoutDirty = true;
    private bool _resizing;
    private int _finalFontSize;
    private GlyphAtlas? _renderAtlas;
    private int _renderGeneration = -1;

    public UiFont Font
    {
        get => _font ?? UiSystem.Of(Engine).DefaultFont;
        set { if (!ReferenceEquals(_font, value)) { _font = value; MarkLayoutChanged(); } }
    }

    /// <summary>The font size in interface units (the line height).</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            value = Math.Clamp(value, 1, 256);
            if (_fontSize != value) { _fontSize = value; MarkLayoutChanged(); }
        }
    }

    public UiFontStyle FontStyle
    {
        get => _fontStyle;
        set
        {
            if ((uint)value > 3) throw new ArgumentOutOfRangeException(nameof(value), (int)value, "a font style code is 0..3");
            if (_fontStyle != value) { _fontStyle = value; MarkLayoutChanged(); }
        }
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            MarkLayoutChanged();
        }
    }

    public ModifierFunc? Modifier
    {
        get => _modifier;
        set { _modifier = value; MarkLayoutChanged(); }
    }

    /// <summary>Read colour and style tags in the text.</summary>
    public bool SupportEncoding
    {
        get => _encoding;
        set { if (_encoding != value) { _encoding = value; MarkLayoutChanged(); } }
    }

    public UiLabelEffect Effect
    {
        get => _effect;
        set { if (_effect != value) { _effect = value; MarkAsChanged(); } }
    }

    public Color EffectColor
    {
        get => _effectColor;
        set { if (_effectColor != value) { _effectColor = value; MarkAsChanged(); } }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set { if (_effectDistance != value) { _effectDistance = value; MarkAsChanged(); } }
    }

    public bool ApplyGradient
    {
        get => _applyGradient;
        set { if (_applyGradient != value) { _applyGradient = value; MarkAsChanged(); } }
    }

    public Color GradientTop
    {
        get => _gradientTop;
        set { if (_gradientTop != value) { _gradientTop = value; MarkAsChanged(); } }
    }

    public Color GradientBottom
    {
        get => _gradientBottom;
        set { if (_gradientBottom != value) { _gradientBottom = value; MarkAsChanged(); } }
    }

    public UiTextAlignment Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; MarkAsChanged(); } }
    }

    public int SpacingX
    {
        get => _spacingX;
        set { if (_spacingX != value) { _spacingX = value; MarkLayoutChanged(); } }
    }

    public int SpacingY
    {
        get => _spacingY;
        set { if (_spacingY != value) { _spacingY = value; MarkLayoutChanged(); } }
    }

    public UiLabelOverflow Overflow
    {
        get => _overflow;
        set
        {
            if ((uint)value > 3) throw new ArgumentOutOfRangeException(nameof(value), (int)value, "an overflow code is 0..3");
            if (_overflow != value) { _overflow = value; MarkLayoutChanged(); }
        }
    }

    /// <summary>0: any number of lines.</summary>
    public int MaxLineCount
    {
        get => _maxLineCount;
        set { value = Math.Max(0, value); if (_maxLineCount != value) { _maxLineCount = value; MarkLayoutChanged(); } }
    }

    /// <summary>The size the text takes when printed with the current settings.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            ProcessText();
            return _layout.PrintedSize;
        }
    }

    /// <summary>The font size in use after shrinking.</summary>
    public int FinalFontSize
    {
        get
        {
            ProcessText();
            return _finalFontSize;
        }
    }

    /// <summary>The text as printed (after the modifier).</summary>
    public string ProcessedText
    {
        get
        {
            ProcessText();
            return _processedText;
        }
    }

    /// <summary>The current layout (glyphs by line).</summary>
    public TextLayout Layout
    {
        get
        {
            ProcessText();
            return _layout;
        }
    }

    public override Texture? MainTexture => _renderAtlas?.Page;

    public override int MinWidth => 1;

    public override int MinHeight => 1;

    /// <summary>
    /// Wraps <paramref name="text"/> into the label's width with <paramref name="heightLimit"/> (the label's
    /// height when not given) at the label's font and size. True when it all fits; <paramref name="fitted"/>
    /// is the leading part of the text that does.
    /// </summary>
    public bool Wrap(string text, out string fitted, int heightLimit = -1)
    {
        text ??= string.Empty;
        var s = Settings(_fontSize, Width, heightLimit < 0 ? Height : heightLimit);
        var scratch = Scratch;
        Printer.Print(text, s, scratch);
        fitted = scratch.Fits ? text : text[..scratch.FittedLength];
        return scratch.Fits;
    }

    /// <summary>
    /// Sets <paramref name="text"/>, shortened with "..." when it does not fit the label's box: the part that
    /// fits loses its last character and gets the ellipsis. A text that fits, or of which nothing fits, is
    /// set unchanged.
    /// </summary>
    public void ClampWithEllipsis(string text)
    {
        text ??= string.Empty;
        Text = text;
        if (!Wrap(text, out string fitted) && fitted.Length > 0)
            Text = fitted[..^1] + "...";
    }

    public void MarkLayoutChanged()
    {
        _layoutDirty = true;
        MarkAsChanged();
    }

    protected override void OnDimensionsChanged()
    {
        if (!_resizing) _layoutDirty = true;
    }

    /// <summary>Lays the text out if anything changed; resizes the box for the resizing overflows.</summary>
    public void ProcessText()
    {
        if (!_layoutDirty) return;
        _layoutDirty = false;
        string text = _modifier is null ? _text : _modifier(_text) ?? string.Empty;
        _processedText = text;
        switch (_overflow)
        {
            case UiLabelOverflow.ResizeFreely:
                Print(text, _fontSize, 0, 0);
                Resize(Ceil(_layout.PrintedSize.X), Ceil(_layout.PrintedSize.Y));
                break;
            case UiLabelOverflow.ResizeHeight:
                Print(text, _fontSize, Width, 0);
                Resize(Width, Ceil(_layout.PrintedSize.Y));
                break;
            case UiLabelOverflow.ClampContent:
                Print(text, _fontSize, Width, Height);
                break;
            default:
                Print(text, _fontSize, Width, Height);
                if (!_layout.Fits && _fontSize > 1)
                {
                    // The largest size that fits, by halving (fitting only gets easier as the size drops).
                    int lo = 1, hi = _fontSize - 1, best = 1;
                    while (lo <= hi)
                    {
                        int mid = (lo + hi) / 2;
                        var scratch = Scratch;
                        Printer.Print(text, Settings(mid, Width, Height), scratch);
                        if (scratch.Fits) { best = mid; lo = mid + 1; }
                        else hi = mid - 1;
                    }
                    Print(text, best, Width, Height);
                }
                break;
        }
        MarkAsChanged();
    }

    private void Print(string text, int size, int maxWidth, int maxHeight)
    {
        _finalFontSize = size;
        Printer.Print(text, Settings(size, maxWidth, maxHeight), _layout);
    }

    private TextSettings Settings(int size, int maxWidth, int maxHeight) => new()
    {
        Atlas = Font.GetAtlas(_fontStyle, size),
        Scale = 1f,
        SpacingX = _spacingX,
        SpacingY = _spacingY,
        MaxWidth = maxWidth,
        MaxHeight = maxHeight,
        MaxLines = _maxLineCount,
        Encoding = _encoding,
    };

    private void Resize(int w, int h)
    {
        _resizing = true;
        try { SetDimensions(w, h); }
        finally { _resizing = false; }
    }

    private static int Ceil(float v) => (int)MathF.Ceiling(v - 0.001f);

    protected internal override void OnUpdate()
    {
        ProcessText();
        var atlas = RenderAtlasFor(_finalFontSize);
        if (!ReferenceEquals(atlas, _renderAtlas) || atlas.Generation != _renderGeneration) MarkAsChanged();
    }

    private GlyphAtlas RenderAtlasFor(int size)
    {
        float k = UiRoot.Find(Node)?.PixelScale ?? 1f;
        int px = Math.Max(1, (int)MathF.Round(size * k));
        return Font.GetAtlas(_fontStyle, px);
    }

    protected override void OnFill(UiGeometry geo)
    {
        ProcessText();
        var atlas = RenderAtlasFor(_finalFontSize);
        atlas.Request(_processedText);
        _renderAtlas = atlas;
        _renderGeneration = atlas.Generation;
        var glyphs = _layout.Glyphs;
        if (glyphs.Count == 0) return;

        float k = (float)atlas.PixelSize / _finalFontSize; // atlas pixels per unit
        bool synthItalic = (_fontStyle & UiFontStyle.Italic) != 0 && !Font.HasFace(_fontStyle);
        bool synthBold = (_fontStyle & UiFontStyle.Bold) != 0 && !Font.HasFace(_fontStyle);
        float lineH = _layout.LineHeight;
        var printed = _layout.PrintedSize;
        var pivot = PivotOffset;
        float left = -pivot.X * Width;
        float top = (1 - pivot.Y) * Height;
        // The text block within the box: vertically by the pivot.
        float blockTop = top - (Height - printed.Y) * (1 - pivot.Y);
        blockTop = MathF.Round(blockTop);
        var align = _alignment == UiTextAlignment.Automatic
            ? (pivot.X < 0.25f ? UiTextAlignment.Left : pivot.X > 0.75f ? UiTextAlignment.Right : UiTextAlignment.Center)
            : _alignment;

        var baseColor = Color;
        var effect = _effectColor;
        int passes = _effect switch { UiLabelEffect.Shadow => 1, UiLabelEffect.Outline => 4, UiLabelEffect.Outline8 => 8, _ => 0 };
        for (int pass = 0; pass <= passes; pass++)
        {
            Vector2 offset = pass == passes ? Vector2.Zero : EffectOffset(pass);
            bool main = pass == passes;
            var lines = _layout.Lines;
            for (int li = 0; li < lines.Count; li++)
            {
                var line = lines[li];
                float lineTop = blockTop - li * (lineH + _layout.SpacingY);
                float lineX = left + align switch
                {
                    UiTextAlignment.Right => Width - line.Width,
                    UiTextAlignment.Center => (Width - line.Width) * 0.5f,
                    _ => 0,
                };
                lineX = MathF.Round(lineX);
                float justify = 0;
                if (align == UiTextAlignment.Justified && line.EndsByWrap && line.GlyphCount > 1)
                    justify = (Width - line.Width) / (line.GlyphCount - 1);
                for (int gi = 0; gi < line.GlyphCount; gi++)
                {
                    var pg = glyphs[line.FirstGlyph + gi];
                    var g = atlas.Get(pg.Codepoint);
                    bool italic = synthItalic || (pg.Style & TextTagStyle.Italic) != 0;
                    bool bold = synthBold || (pg.Style & TextTagStyle.Bold) != 0;
                    float penX = lineX + pg.X + justify * gi + offset.X;
                    float lt = lineTop + offset.Y;
                    var tag = pg.TagColor.ToColor();
                    Color32 cTop, cBottom;
                    if (main)
                    {
                        var c = tag * baseColor;
                        cTop = cBottom = Color32.From(c);
                        if (_applyGradient && g.HasInk)
                        {
                            float tTop = Math.Clamp(g.OffsetY / k / lineH, 0, 1);
                            float tBottom = Math.Clamp((g.OffsetY + g.Height) / k / lineH, 0, 1);
                            cTop = Color32.From(c * Color.Lerp(_gradientTop, _gradientBottom, tTop));
                            cBottom = Color32.From(c * Color.Lerp(_gradientTop, _gradientBottom, tBottom));
                        }
                    }
                    else
                    {
                        cTop = cBottom = Color32.From(effect with { A = effect.A * baseColor.A * tag.A });
                    }
                    if (g.HasInk)
                    {
                        float x0 = penX + g.OffsetX / k;
                        float y1 = lt - g.OffsetY / k;
                        float x1 = x0 + g.Width / k;
                        float y0 = y1 - g.Height / k;
                        AddGlyph(geo, atlas.Page, g, x0, y0, x1, y1, lt - lineH * 0.8f, italic, cTop, cBottom);
                        if (bold) AddGlyph(geo, atlas.Page, g, x0 + 1f / k, y0, x1 + 1f / k, y1, lt - lineH * 0.8f, italic, cTop, cBottom);
                    }
                    if ((pg.Style & (TextTagStyle.Underline | TextTagStyle.Strike)) != 0)
                    {
                        float thick = Math.Max(1f, lineH / 14f);
                        float w = pg.Advance + _spacingX + justify;
                        if ((pg.Style & TextTagStyle.Underline) != 0)
                            AddBar(geo, atlas.Page, penX, lt - lineH * 0.88f, w, thick, cBottom);
                        if ((pg.Style & TextTagStyle.Strike) != 0)
                            AddBar(geo, atlas.Page, penX, lt - lineH * 0.55f, w, thick, cTop);
                    }
                }
            }
        }
    }

    private Vector2 EffectOffset(int pass)
    {
        float dx = _effectDistance.X, dy = _effectDistance.Y;
        if (_effect == UiLabelEffect.Shadow) return new Vector2(dx, -dy);
        return pass switch
        {
            0 => new Vector2(dx, dy),
            1 => new Vector2(-dx, dy),
            2 => new Vector2(dx, -dy),
            3 => new Vector2(-dx, -dy),
            4 => new Vector2(dx, 0),
            5 => new Vector2(-dx, 0),
            6 => new Vector2(0, dy),
            _ => new Vector2(0, -dy),
        };
    }

    private static void AddGlyph(UiGeometry geo, Texture page, Glyph g, float x0, float y0, float x1, float y1, float baseline,
        bool italic, Color32 top, Color32 bottom)
    {
        float u0 = (float)g.X / page.Width, u1 = (float)(g.X + g.Width) / page.Width;
        float vt = (float)g.Y / page.Height, vb = (float)(g.Y + g.Height) / page.Height;
        float shearTop = 0, shearBottom = 0;
        if (italic)
        {
            shearTop = (y1 - baseline) * 0.2f;
            shearBottom = (y0 - baseline) * 0.2f;
        }
        geo.AddQuad(new Vector2(x0 + shearBottom, y0), new Vector2(x0 + shearTop, y1), new Vector2(x1 + shearTop, y1), new Vector2(x1 + shearBottom, y0),
            new Vector2(u0, vb), new Vector2(u0, vt), new Vector2(u1, vt), new Vector2(u1, vb), bottom, top, top, bottom);
    }

    private static void AddBar(UiGeometry geo, Texture page, float x, float y, float w, float h, Color32 c)
    {
        // The middle of the atlas's white block samples solid white.
        float u = (GlyphAtlas.WhiteBlockSize * 0.5f) / page.Width, v = (GlyphAtlas.WhiteBlockSize * 0.5f) / page.Height;
        geo.AddRect(x, y - h, x + w, y, u, v, u, v, c);
    }
}
