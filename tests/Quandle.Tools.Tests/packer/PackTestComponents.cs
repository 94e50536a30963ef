/*
 * Supplies two small components that fixture templates name by type. Each Load resolves its asset
 * while the template is being read and returns a recipe that adds the component to a node, so
 * instances share the resolved asset.
 */
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;

namespace Quandle.Tools.Tests.Packer;

/// <summary>Components the fixture game's templates use: a sprite with an atlas reference and an image with a texture.</summary>
internal sealed class TestSprite : Component
{
    public PackedSprite? Sprite;

    public static ComponentRecipe Load(ComponentFields f)
    {
        var atlas = f.Asset<AtlasAsset>("atlas");
        string name = f.String("sprite");
        // Failing here, outside the recipe, reports a wrong sprite name against its field before
        // any node is built.
        var sprite = atlas.GetSprite(name) ?? throw f.Error("sprite", $"the atlas '{atlas.Name}' has no sprite '{name}'");
        return ComponentRecipe.Of(n =>
        {
            var c = n.AddComponent<TestSprite>();
            c.Sprite = sprite;
            return c;
        });
    }
}

internal sealed class TestImage : Component
{
    public TextureAsset? Texture;

    public static ComponentRecipe Load(ComponentFields f)
    {
        var texture = f.Asset<TextureAsset>("texture");
        return ComponentRecipe.Of(n =>
        {
            var c = n.AddComponent<TestImage>();
            c.Texture = texture;
            return c;
        });
    }

    public static ComponentLoaderRegistry Registry() => new(new("TestSprite", TestSprite.Load), new("TestImage", Load));
}
