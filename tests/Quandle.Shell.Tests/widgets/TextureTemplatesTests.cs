/*
 * Reads UITexturePool templates from JSON and checks that their texture names become real default
 * avatars. Read passes the text to NodeTemplateReader together with Avatars, which resolves names
 * to small in-memory pictures; the tests then instantiate the template and use its pool, or expect
 * the reading to fail.
 */
using System.Text;
using Framework;
using Quandle.Platform.Assets;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The picture widgets as templates carry them: the pool's default avatars named by texture asset.</summary>
public sealed class TextureTemplatesTests : IDisposable
{
    private sealed class Avatars : IAssetResolver
    {
        public Dictionary<string, TextureAsset> Textures { get; } = new()
        {
            ["boy"] = new TextureAsset("boy", PictureServer.Png(10, 0, 0)),
            ["man"] = new TextureAsset("man", PictureServer.Png(20, 0, 0)),
            ["girl"] = new TextureAsset("girl", PictureServer.Png(30, 0, 0)),
        };

        public Asset? Resolve(string assetName, Type assetClass) =>
            assetClass == typeof(TextureAsset) ? Textures.GetValueOrDefault(assetName) : null;

        public string DescribeMissing(string assetName, Type assetClass) => $"no texture '{assetName}' in this test";
    }

    private readonly ControlScene _s = new();

    public void Dispose() => _s.Dispose();

    private static NodeTemplate Read(string json) =>
        NodeTemplateReader.Read("TexturePool", Encoding.UTF8.GetBytes(json), new Avatars(), TemplateComponents.All);

    [Fact]
    public void The_pool_takes_its_avatars_from_the_template_and_an_avatar_picks_one_of_its_gender()
    {
        var template = Read("""
            { "format": 1, "root": { "name": "TexturePool", "components": [ { "type": "UITexturePool", "MalePhoto": ["boy", "man"], "FemalePhoto": ["girl"] } ],
              "children": [ { "name": "Avatar", "components": [ { "type": "UITexture" }, { "type": "UIUserPhoto" } ] } ] } }
            """);
        var root = template.Instantiate(_s.Root);
        var pool = root.GetComponent<UITexturePool>()!;
        Assert.Equal(["boy", "man"], pool.MalePhoto.Select(t => t.Name));
        Assert.Equal(["girl"], pool.FemalePhoto.Select(t => t.Name));
        // The template also lists the textures it refers to, not just the fields it fills.
        Assert.Contains(template.References, r => r.AssetName == "girl");

        UITexturePool.SetPool(_s.Engine, pool);
        var photo = root.Find("Avatar")!.GetComponent<UIUserPhoto>()!;
        var seen = new HashSet<string>();
        // The avatar picks one of two pictures on each call; with 64 calls a random choice is all
        // but certain to show both.
        for (int i = 0; i < 64; i++)
        {
            photo.SetPhoto(1, "", null);
            seen.Add(photo.GetTexture()!.Name);
        }
        Assert.Equal(["boy", "man"], seen.Order());
        // Gender 0 is served from FemalePhoto, whose single entry makes the result certain.
        photo.SetPhoto(0, "", null);
        Assert.Equal("girl", photo.GetTexture()!.Name);
    }

    [Fact]
    public void A_pool_naming_a_missing_texture_is_a_template_error_naming_the_field()
    {
        // The name boy resolves and ghost does not, so one bad entry in an array is enough to
        // refuse the template at reading time, before anything is instantiated.
        var ex = Assert.ThrowsAny<Exception>(() => Read("""
            { "format": 1, "root": { "name": "TexturePool", "components": [ { "type": "UITexturePool", "MalePhoto": ["boy", "ghost"] } ] } }
            """));
        Assert.Contains("MalePhoto", ex.Message);
        Assert.Contains("ghost", ex.Message);
    }
}
