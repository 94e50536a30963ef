using System.Numerics;
using System.Text.Json;
using Quandle.Platform.Assets;
using Quandle.Platform.Render;

namespace Quandle.Platform.Ui;

/// <summary>
/// Template loaders of the drawn widgets: sprites (plain and with corner offsets), texture widgets and
/// labels. Assets are named by asset name and resolved when the template loads; the toolkit objects made
/// from them (atlas, texture, font) are made on first use, once per asset.
/// </summary>
internal static class UiWidgetLoaders
{
    public static ComponentRecipe Sprite(ComponentFields f)
    {
        var s = ReadSprite(f);
        return ComponentRecipe.Of(node => s.ApplyTo(node.AddComponent<UiSprite>()));
    }

    public static ComponentRecipe OffsetSprite(ComponentFields f)
    {
        var s = ReadSprite(f);
        var offsets = CornerOffsets(f, "cornerOffsets");
        return ComponentRecipe.Of(node =>
        {
            var sprite = node.AddComponent<UiOffsetSprite>();
            s.ApplyTo(sprite);
            for (int i = 0; i < 4; i++) sprite.SetCornerOffset(i, offsets[i]);
            return sprite;
        });
    }

    public static ComponentRecipe Texture(ComponentFields f)
    {
        var widget = UiWidgetFields.Read(f, minSize: 2);
        var shape = UiSpriteFields.Read(f);
        var texture = f.OptionalAsset<TextureAsset>("texture");
        var uv = f.Vector4("uvRect", new Vector4(0, 0, 1, 1));
        if (uv.X < 0 || uv.Y < 0 || uv.Z <= 0 || uv.W <= 0 || uv.X + uv.Z > 1.0001f || uv.Y + uv.W > 1.0001f)
            throw f.Error("uvRect", $"the rectangle [{uv.X}, {uv.Y}, {uv.Z}, {uv.W}] (x, y from the top left, width, height) must lie within the texture, 0..1");
        var border = f.Vector4("border", Vector4.Zero);
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0)
            throw f.Error("border", "borders (left, bottom, right, top) must not be negative");
        if (border != Vector4.Zero && shape.Type != UiSpriteType.Sliced)
            throw f.Error("border", $"'border' applies to the sprite type Sliced, and the sprite type is {shape.Type}");
        if (texture is not null && (border.X + border.Z > texture.Width * uv.Z || border.Y + border.W > texture.Height * uv.W))
            throw f.Error("border", $"borders ({border.X}, {border.Y}, {border.Z}, {border.W}) do not fit the {texture.Width * uv.Z} x {texture.Height * uv.W} pixels drawn");
        return ComponentRecipe.Of(node =>
        {
            var t = node.AddComponent<UiTexture>();
            shape.ApplyTo(t);
            t.UvRect = uv;
            t.SliceBorder = border;
            (int, int)? natural = null;
            if (texture is not null)
            {
                t.Texture = texture.ToTexture();
                natural = ((int)MathF.Round(texture.Width * uv.Z), (int)MathF.Round(texture.Height * uv.W));
            }
            widget.ApplyTo(t, natural);
            return t;
        });
    }

    public static ComponentRecipe Label(ComponentFields f)
    {
        var widget = UiWidgetFields.Read(f, minSize: 1);
        var font = f.OptionalAsset<FontAsset>("font");
        int fontSize = f.Int("fontSize", 20, 1, 256);
        var style = f.Enum("fontStyle", UiFontStyle.Normal);
        string text = f.String("text", string.Empty);
        bool encoding = f.Bool("encoding", true);
        var effect = f.Enum("effect", UiLabelEffect.None);
        var effectColor = f.Color("effectColor", Color.Black);
        var effectDistance = f.Vector2("effectDistance", Vector2.One);
        if (effect == UiLabelEffect.None)
        {
            foreach (string e in new[] { "effectColor", "effectDistance" })
                if (f.Has(e)) throw f.Error(e, $"'{e}' needs an effect (Shadow, Outline or Outline8)");
        }
        bool gradient = f.Bool("gradient", false);
        var top = f.Color("gradientTop", Color.White);
        var bottom = f.Color("gradientBottom", new Color(0.7f, 0.7f, 0.7f, 1f));
        var alignment = f.Enum("alignment", UiTextAlignment.Automatic);
        int spacingX = f.Int("spacingX", 0, -256, 256);
        int spacingY = f.Int("spacingY", 0, -256, 256);
        var overflow = f.Enum("overflow", UiLabelOverflow.ShrinkContent);
        int maxLines = f.Int("maxLines", 0, 0);
        return ComponentRecipe.Of(node =>
        {
            var l = node.AddComponent<UiLabel>();
            if (font is not null) l.Font = font.ToFont();
            l.FontSize = fontSize;
            l.FontStyle = style;
            l.SupportEncoding = encoding;
            l.Effect = effect;
            l.EffectColor = effectColor;
            l.EffectDistance = effectDistance;
            l.ApplyGradient = gradient;
            l.GradientTop = top;
            l.GradientBottom = bottom;
            l.Alignment = alignment;
            l.SpacingX = spacingX;
            l.SpacingY = spacingY;
            l.Overflow = overflow;
            l.MaxLineCount = maxLines;
            widget.ApplyTo(l);
            l.Text = text;
            return l;
        });
    }

    /// <summary>What a sprite's template gives: its widget and shape fields, its atlas and its sprite name.</summary>
    private sealed record SpriteFields(UiWidgetFields Widget, UiSpriteFields Shape, AtlasAsset? Atlas, string SpriteName)
    {
        public T ApplyTo<T>(T sprite) where T : UiSprite
        {
            Shape.ApplyTo(sprite);
            (int, int)? natural = null;
            if (Atlas is not null)
            {
                var atlas = Atlas.ToAtlas();
                sprite.Atlas = atlas;
                if (atlas.GetSprite(SpriteName) is { } data)
                    natural = ((int)MathF.Round(data.FullWidth * atlas.PixelSize), (int)MathF.Round(data.FullHeight * atlas.PixelSize));
            }
            sprite.SpriteName = SpriteName;
            Widget.ApplyTo(sprite, natural);
            return sprite;
        }
    }

    private static SpriteFields ReadSprite(ComponentFields f)
    {
        var widget = UiWidgetFields.Read(f, minSize: 2);
        var shape = UiSpriteFields.Read(f);
        var atlas = f.OptionalAsset<AtlasAsset>("atlas");
        string name = f.String("sprite", UiSprite.NoSprite);
        if (name != UiSprite.NoSprite)
        {
            if (name.Length == 0) throw f.Error("sprite", $"an empty sprite name; leave the field out or write \"{UiSprite.NoSprite}\" for no sprite");
            if (atlas is null) throw f.Error("sprite", $"the sprite '{name}' needs an atlas: the field 'atlas' is missing");
            if (!atlas.HasSprite(name)) throw f.Error("sprite", $"the atlas '{atlas.Name}' has no sprite '{name}'{Suggest(atlas, name)}");
        }
        return new SpriteFields(widget, shape, atlas, name);
    }

    /// <summary>A hint at the sprite meant, for a name that differs only in letter case.</summary>
    private static string Suggest(AtlasAsset atlas, string name)
    {
        foreach (var s in atlas.Sprites)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return $" (names are case-sensitive: '{s.Name}'?)";
        return string.Empty;
    }

    /// <summary>Four [x, y] pairs in corner order: bottom-left, top-left, top-right, bottom-right. Left out: no offsets.</summary>
    private static Vector2[] CornerOffsets(ComponentFields f, string field)
    {
        var offsets = new Vector2[4];
        var raw = f.Json(field);
        if (raw is not { } v || v.ValueKind == JsonValueKind.Null) return offsets;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4)
            throw f.Error(field, "expected four [x, y] offsets (bottom-left, top-left, top-right, bottom-right)");
        int i = 0;
        foreach (var pair in v.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw f.Error($"{field}[{i}]", "expected an [x, y] offset");
            offsets[i] = new Vector2(Coordinate(f, pair, $"{field}[{i}]", 0), Coordinate(f, pair, $"{field}[{i}]", 1));
            i++;
        }
        return offsets;
    }

    private static float Coordinate(ComponentFields f, JsonElement pair, string field, int index)
    {
        var n = pair[index];
        if (n.ValueKind != JsonValueKind.Number || !double.IsFinite(n.GetDouble()))
            throw f.Error($"{field}[{index}]", $"expected a number, got {n.GetRawText()}");
        return (float)n.GetDouble();
    }
}
