using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Loaders;

/// <summary>Sprites, offset sprites, texture widgets and labels as templates give them: every field reaches the widget.</summary>
public sealed class WidgetLoaderTests : LoaderFixture
{
    [Fact]
    public void Every_field_of_a_sliced_sprite_reaches_the_sprite()
    {
        var s = MakeOne<UiSprite>("""
            { "type": "UISprite", "atlas": "widgets", "sprite": "frame", "spriteType": "Sliced", "fillCenter": false,
              "width": 300, "height": 40, "pivot": "TopLeft", "depth": 7, "color": "#ff800080", "flip": 1 }
            """);
        Assert.Equal(("widgets", "frame"), (s.Atlas!.Name, s.SpriteName));
        Assert.Equal((UiSpriteType.Sliced, false, UiFlip.Horizontally), (s.Type, s.FillCenter, s.Flip));
        Assert.Equal((300, 40, UiPivot.TopLeft, 7), (s.Width, s.Height, s.Pivot, s.Depth));
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 128f / 255f), s.Color);
        // The borders come from the atlas: they stay 4 units wide however wide the sprite is.
        var x = s.BuildGeometry().Positions.ToArray().Select(p => p.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 4f, 296f, 300f }, x);
        Assert.Equal(8, s.Geometry.QuadCount); // nine parts, the centre left out
    }

    [Fact]
    public void A_filled_sprite_keeps_direction_amount_and_inversion()
    {
        var s = MakeOne<UiSprite>("""
            { "type": "UISprite", "atlas": "widgets", "sprite": "dot", "spriteType": "Filled",
              "fillDirection": "Radial90", "fillAmount": 0.25, "invert": true, "flip": "Both" }
            """);
        Assert.Equal((UiSpriteType.Filled, UiFillDirection.Radial90, 0.25f, true, UiFlip.Both),
            (s.Type, s.FillDirection, s.FillAmount, s.Invert, s.Flip));
    }

    [Fact]
    public void A_sprite_without_a_size_takes_its_image_size_and_one_without_a_sprite_draws_none()
    {
        var node = Make("""
            { "format": 1, "root": { "name": "View", "children": [
              { "name": "Dot", "components": [ { "type": "UISprite", "atlas": "widgets", "sprite": "dot" } ] },
              { "name": "Wide", "components": [ { "type": "UISprite", "atlas": "widgets", "sprite": "dot", "width": 50 } ] },
              { "name": "Empty", "components": [ { "type": "UISprite" } ] },
              { "name": "Later", "components": [ { "type": "UISprite", "atlas": "widgets" } ] } ] } }
            """);
        var dot = node.Find("Dot")!.GetComponent<UiSprite>()!;
        Assert.Equal((10, 12), (dot.Width, dot.Height)); // 6 x 6 plus the padding trimmed off the image
        Assert.Equal((UiPivot.Center, 0, Color.White, UiSpriteType.Simple), (dot.Pivot, dot.Depth, dot.Color, dot.Type));
        Assert.Equal((50, 12), (node.Find("Wide")!.GetComponent<UiSprite>()!.Width, node.Find("Wide")!.GetComponent<UiSprite>()!.Height));
        var empty = node.Find("Empty")!.GetComponent<UiSprite>()!;
        Assert.Equal((UiSprite.NoSprite, 100, 100), (empty.SpriteName, empty.Width, empty.Height));
        Assert.Null(empty.Atlas);
        var later = node.Find("Later")!.GetComponent<UiSprite>()!;
        Assert.Equal(("widgets", UiSprite.NoSprite), (later.Atlas!.Name, later.SpriteName));
    }

    [Fact]
    public void Instances_of_one_template_share_the_atlas_made_once_for_the_asset()
    {
        var t = Read(RootWith("""{ "type": "UISprite", "atlas": "widgets", "sprite": "dot" }"""));
        var a = t.Instantiate(S.Root).GetComponent<UiSprite>()!;
        var b = t.Instantiate(S.Root).GetComponent<UiSprite>()!;
        Assert.Same(a.Atlas, b.Atlas);
        Assert.Equal(3, a.Atlas!.Count);
    }

    [Fact]
    public void An_offset_sprite_takes_its_four_corner_offsets_in_corner_order()
    {
        var s = MakeOne<UiOffsetSprite>("""
            { "type": "UIOffsetSprite", "atlas": "widgets", "sprite": "Star", "width": 40, "height": 20,
              "cornerOffsets": [ [0, 0], [-5, 0], [5, 2.5], [0, -1] ] }
            """);
        Assert.Equal(new[] { Vector2.Zero, new Vector2(-5, 0), new Vector2(5, 2.5f), new Vector2(0, -1) }, s.CornerOffsets);
        Assert.Equal(("Star", 40, 20), (s.SpriteName, s.Width, s.Height));
        var plain = MakeOne<UiOffsetSprite>("""{ "type": "UIOffsetSprite", "atlas": "widgets", "sprite": "Star" }""");
        Assert.All(plain.CornerOffsets, o => Assert.Equal(Vector2.Zero, o));
    }

    [Fact]
    public void A_texture_widget_takes_its_texture_rectangle_and_the_pixel_size_of_the_part_drawn()
    {
        var t = MakeOne<UiTexture>("""{ "type": "UITexture", "texture": "checker", "uvRect": [0.5, 0, 0.5, 1], "depth": 2, "color": [1, 0, 0] }""");
        Assert.Equal((20, 10), (t.Texture!.Width, t.Texture.Height));
        Assert.Equal(new Vector4(0.5f, 0, 0.5f, 1), t.UvRect);
        Assert.Equal((10, 10, 2, new Color(1, 0, 0)), (t.Width, t.Height, t.Depth, t.Color));

        var sliced = MakeOne<UiTexture>("""{ "type": "UITexture", "texture": "checker", "spriteType": "Sliced", "border": [2, 1, 2, 1], "width": 200, "height": 50 }""");
        Assert.Equal((UiSpriteType.Sliced, new Vector4(2, 1, 2, 1), 200, 50), (sliced.Type, sliced.SliceBorder, sliced.Width, sliced.Height));

        var blank = MakeOne<UiTexture>("""{ "type": "UITexture" }""");
        Assert.Equal((null, 100, 100), ((Texture?)blank.Texture, blank.Width, blank.Height));
    }

    [Fact]
    public void Every_label_field_reaches_the_label()
    {
        var l = MakeOne<UiLabel>("""
            { "type": "UILabel", "font": "sans", "fontSize": 32, "fontStyle": "Bold", "text": "[ff0000]Hi[-] there",
              "color": "#00ff00", "effect": "Outline", "effectColor": "#0000ff", "effectDistance": [2, 3],
              "gradient": true, "gradientTop": "#ffff00", "gradientBottom": "#ff8000",
              "alignment": "Right", "spacingX": 2, "spacingY": -1, "overflow": "ClampContent", "maxLines": 2, "encoding": false,
              "width": 240, "height": 80, "pivot": 3, "depth": 9 }
            """);
        Assert.Equal("sans", l.Font.Name);
        Assert.NotSame(S.Ui.DefaultFont, l.Font);
        Assert.Equal((32, UiFontStyle.Bold, "[ff0000]Hi[-] there", false), (l.FontSize, l.FontStyle, l.Text, l.SupportEncoding));
        Assert.Equal((new Color(0, 1, 0), UiLabelEffect.Outline, new Color(0, 0, 1), new Vector2(2, 3)), (l.Color, l.Effect, l.EffectColor, l.EffectDistance));
        Assert.Equal((true, new Color(1, 1, 0), new Color(1, 128f / 255f, 0)), (l.ApplyGradient, l.GradientTop, l.GradientBottom));
        Assert.Equal((UiTextAlignment.Right, 2, -1, UiLabelOverflow.ClampContent, 2), (l.Alignment, l.SpacingX, l.SpacingY, l.Overflow, l.MaxLineCount));
        Assert.Equal((240, 80, UiPivot.Left, 9), (l.Width, l.Height, l.Pivot, l.Depth));
        // Encoding off: the tags print as they stand.
        Assert.Equal('[', l.Layout.Glyphs[0].Codepoint);
    }

    [Fact]
    public void A_label_without_a_font_uses_the_default_and_sizes_itself_when_it_resizes_freely()
    {
        var l = MakeOne<UiLabel>("""{ "type": "UILabel", "text": "Quandle", "fontSize": 40, "overflow": "ResizeFreely" }""");
        Assert.Same(S.Ui.DefaultFont, l.Font);
        Assert.Equal((UiLabelEffect.None, false, UiTextAlignment.Automatic, UiFontStyle.Normal, true), (l.Effect, l.ApplyGradient, l.Alignment, l.FontStyle, l.SupportEncoding));
        S.Draw();
        Assert.Equal((int)MathF.Ceiling(l.PrintedSize.X - 0.001f), l.Width);
        Assert.Equal(40, l.Height);
    }
}
