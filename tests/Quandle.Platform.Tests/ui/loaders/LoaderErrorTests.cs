using System.Text;
using Quandle.Platform.Assets;

namespace Quandle.Platform.Tests.Ui.Loaders;

/// <summary>Bad fields of the toolkit's components fail the load with the node path, the field and the reason.</summary>
public sealed class LoaderErrorTests : LoaderFixture
{
    [Theory]
    // Sprites
    [InlineData("""{ "type": "UISprite", "atlas": "widgets", "sprite": "star" }""", "components[0].sprite", "the atlas 'widgets' has no sprite 'star' (names are case-sensitive: 'Star'?)")]
    [InlineData("""{ "type": "UISprite", "sprite": "dot" }""", "components[0].sprite", "needs an atlas")]
    [InlineData("""{ "type": "UISprite", "atlas": "widgets", "sprite": "" }""", "components[0].sprite", "an empty sprite name")]
    [InlineData("""{ "type": "UISprite", "atlas": "icons", "sprite": "dot" }""", "components[0].atlas", "no AtlasAsset 'icons'")]
    [InlineData("""{ "type": "UISprite", "atlas": "checker" }""", "components[0].atlas", "no AtlasAsset 'checker'")]
    [InlineData("""{ "type": "UISprite", "spriteType": "Tiled" }""", "components[0].spriteType", "one of Simple, Sliced, Filled")]
    [InlineData("""{ "type": "UISprite", "fillAmount": 0.5 }""", "components[0].fillAmount", "applies to the sprite type Filled, and the sprite type is Simple")]
    [InlineData("""{ "type": "UISprite", "spriteType": "Filled", "fillAmount": 1.5 }""", "components[0].fillAmount", "outside 0..1")]
    [InlineData("""{ "type": "UISprite", "spriteType": "Filled", "fillDirection": "Radial45" }""", "components[0].fillDirection", "one of Horizontal")]
    [InlineData("""{ "type": "UISprite", "fillCenter": false }""", "components[0].fillCenter", "applies to the sprite type Sliced")]
    [InlineData("""{ "type": "UISprite", "flip": 4 }""", "components[0].flip", "one of Nothing, Horizontally, Vertically, Both")]
    [InlineData("""{ "type": "UISprite", "width": 1 }""", "components[0].width", "1 is outside the range from 2")]
    [InlineData("""{ "type": "UISprite", "height": 10.5 }""", "components[0].height", "expected a whole number")]
    [InlineData("""{ "type": "UISprite", "pivot": 9 }""", "components[0].pivot", "one of TopLeft")]
    [InlineData("""{ "type": "UISprite", "color": "#12345" }""", "components[0].color", "a colour such as")]
    [InlineData("""{ "type": "UISprite", "colour": "#123456" }""", "components[0].colour", "UISprite has no field 'colour' (it reads atlas, color, depth,")]
    [InlineData("""{ "type": "UIOffsetSprite", "cornerOffsets": [ [0, 0], [0, 0], [0, 0] ] }""", "components[0].cornerOffsets", "expected four [x, y] offsets")]
    [InlineData("""{ "type": "UIOffsetSprite", "cornerOffsets": [ [0, 0], [0, 0], [0, "1"], [0, 0] ] }""", "components[0].cornerOffsets[2][1]", "expected a number")]
    // Texture widgets
    [InlineData("""{ "type": "UITexture", "texture": "widgets" }""", "components[0].texture", "no TextureAsset 'widgets'")]
    [InlineData("""{ "type": "UITexture", "uvRect": [0.5, 0, 0.75, 1] }""", "components[0].uvRect", "must lie within the texture")]
    [InlineData("""{ "type": "UITexture", "border": [1, 1, 1, 1] }""", "components[0].border", "applies to the sprite type Sliced")]
    [InlineData("""{ "type": "UITexture", "texture": "checker", "spriteType": "Sliced", "border": [12, 0, 12, 0] }""", "components[0].border", "do not fit the 20 x 10 pixels")]
    // Labels
    [InlineData("""{ "type": "UILabel", "font": "serif" }""", "components[0].font", "no FontAsset 'serif'")]
    [InlineData("""{ "type": "UILabel", "fontSize": 0 }""", "components[0].fontSize", "outside 1..256")]
    [InlineData("""{ "type": "UILabel", "fontStyle": "Oblique" }""", "components[0].fontStyle", "one of Normal, Bold, Italic, BoldAndItalic")]
    [InlineData("""{ "type": "UILabel", "overflow": 4 }""", "components[0].overflow", "one of ShrinkContent")]
    [InlineData("""{ "type": "UILabel", "effectColor": "#000000" }""", "components[0].effectColor", "needs an effect")]
    [InlineData("""{ "type": "UILabel", "effect": "Glow" }""", "components[0].effect", "one of None, Shadow, Outline, Outline8")]
    [InlineData("""{ "type": "UILabel", "text": 5 }""", "components[0].text", "expected a string")]
    [InlineData("""{ "type": "UILabel", "maxLines": -1 }""", "components[0].maxLines", "outside the range from 0")]
    [InlineData("""{ "type": "UILabel", "gradientTop": [1, 2, 0] }""", "components[0].gradientTop[1]", "colour parts lie in 0..1")]
    [InlineData("""{ "type": "UILabel", "alignment": "Middle" }""", "components[0].alignment", "one of Automatic")]
    // Root, camera, panel
    [InlineData("""{ "type": "UIRoot", "designWidth": 0 }""", "components[0].designWidth", "outside the range from 1")]
    [InlineData("""{ "type": "UICamera", "cullingMask": [1, 32] }""", "components[0].cullingMask[1]", "a layer is a whole number 0..31, not 32")]
    [InlineData("""{ "type": "UICamera", "eventMask": "ui" }""", "components[0].eventMask", "expected a 32-bit mask or an array of layers")]
    [InlineData("""{ "type": "UICamera", "nearClip": 10, "farClip": 10 }""", "components[0].farClip", "must lie beyond the near limit")]
    [InlineData("""{ "type": "UICamera", "viewport": [0.5, 0, 0.6, 1] }""", "components[0].viewport", "must lie within the screen")]
    [InlineData("""{ "type": "UIPanel", "clipping": "Hard" }""", "components[0].clipping", "one of None, HardClip, SoftClip, ConstrainButDontClip")]
    [InlineData("""{ "type": "UIPanel", "clipRegion": [0, 0, 100, 100] }""", "components[0].clipRegion", "a clip region needs a clipping")]
    [InlineData("""{ "type": "UIPanel", "clipping": "HardClip", "clipRegion": [0, 0, -1, 100] }""", "components[0].clipRegion", "a width and height of 0 or more")]
    [InlineData("""{ "type": "UIPanel", "clipping": "HardClip", "clipSoftness": [4, 4] }""", "components[0].clipSoftness", "applies to the clipping SoftClip, and the clipping is HardClip")]
    [InlineData("""{ "type": "UIPanel", "alpha": -0.1 }""", "components[0].alpha", "outside 0..1")]
    [InlineData("""{ "type": "UIPanel", "clipping": "SoftClip", "clipOffset": [1] }""", "components[0].clipOffset", "an array of 2 numbers")]
    // Progress bar, grid, alpha, atlas
    [InlineData("""{ "type": "UIProgressBar", "foreground": "Missing" }""", "components[0].foreground", "Missing")]
    [InlineData("""{ "type": "UIProgressBar", "steps": 1 }""", "components[0].steps", "not 1")]
    [InlineData("""{ "type": "UIProgressBar", "direction": "Up" }""", "components[0].direction", "one of LeftToRight")]
    [InlineData("""{ "type": "UIProgressBar", "maxValue": 2 }""", "components[0].maxValue", "outside 0..1")]
    [InlineData("""{ "type": "UIGrid", "cellWidth": -10 }""", "components[0].cellWidth", "outside the range from 0")]
    [InlineData("""{ "type": "UIGrid", "arrangement": "Diagonal" }""", "components[0].arrangement", "one of Horizontal, Vertical")]
    [InlineData("""{ "type": "UIAnimatedAlpha", "alpha": 2 }""", "components[0].alpha", "outside 0..1")]
    [InlineData("""{ "type": "UIAtlas" }""", "components[0].atlas", "UIAtlas needs the field 'atlas'")]
    [InlineData("""{ "type": "UIAtlas", "atlas": "widgets", "pixelSize": 0 }""", "components[0].pixelSize", "outside")]
    public void A_bad_field_names_the_node_and_the_field(string component, string field, string reason)
    {
        string json = "{ \"format\": 1, \"root\": { \"name\": \"View\", \"children\": [ { \"name\": \"Box\", \"components\": [ " + component + " ] } ] } }";
        var ex = Assert.Throws<TemplateFormatException>(() => Read(json));
        Assert.Equal("View/Box", ex.NodePath);
        Assert.Equal(field, ex.Field);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Through_a_bundle_the_error_also_names_the_bundle_and_the_asset()
    {
        string dir = Directory.CreateTempSubdirectory("quandle-uiloaders-").FullName;
        try
        {
            var writer = new BundleWriter();
            writer.AddAsset("ShopView", AssetType.Template, "ShopView.json", Encoding.UTF8.GetBytes("""
                { "format": 1, "root": { "name": "ShopView", "children": [ { "name": "Title",
                  "components": [ { "type": "UILabel", "text": "Shop" }, { "type": "UISprite", "spriteType": "Filled", "fillAmount": "half" } ] } ] } }
                """));
            string path = Path.Combine(dir, "shopview.ass");
            writer.Save(path);
            var bundle = ResourceBundle.Open(path, Registry, new LoadedBundles(S.Log));
            try
            {
                var ex = Assert.Throws<AssetLoadException>(() => bundle.LoadAsset<NodeTemplate>("ShopView"));
                Assert.Equal("bundle 'shopview.ass', asset 'ShopView', node 'ShopView/Title', field 'components[1].fillAmount': UISprite: expected a number, got the string \"half\"", ex.Message);
            }
            finally
            {
                bundle.Unload(true);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
