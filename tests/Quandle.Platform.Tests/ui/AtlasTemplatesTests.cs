using System.Text;
using Quandle.Platform.Assets;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui;

public sealed class AtlasTemplatesTests : IDisposable
{
    private readonly UiScene _s = new();
    private int _instances;

    public void Dispose() => _s.Dispose();

    private NodeTemplate Template(string name, bool withAtlas)
    {
        var registry = new ComponentLoaderRegistry(new ComponentLoaderEntry("Atlas", _ => ComponentRecipe.Of(n =>
        {
            _instances++;
            var c = n.AddComponent<UiAtlas>();
            c.Atlas = _s.Atlas;
            return c;
        })));
        string components = withAtlas ? """, "components": [ { "type": "Atlas" } ]""" : "";
        string json = $$"""{ "format": 1, "root": { "name": "{{name}}"{{components}}, "children": [ { "name": "child" } ] } }""";
        return NodeTemplateReader.Read(name, Encoding.UTF8.GetBytes(json), new NoAssets(), registry);
    }

    [Fact]
    public void The_atlas_of_a_template_is_read_from_one_instance_that_does_not_stay()
    {
        var template = Template("IconsAtlas", withAtlas: true);
        int roots = _s.Engine.Scenes.ActiveScene.Roots.Count;
        Assert.Same(_s.Atlas, AtlasTemplates.AtlasOf(template, _s.Engine));
        Assert.Same(_s.Atlas, AtlasTemplates.AtlasOf(template, _s.Engine));
        Assert.Equal(1, _instances);
        Assert.Equal(roots, _s.Engine.Scenes.ActiveScene.Roots.Count);
        Assert.Null(_s.Engine.FindNode("IconsAtlas"));
    }

    [Fact]
    public void A_template_without_an_atlas_has_none()
    {
        var template = Template("Plain", withAtlas: false);
        Assert.Null(AtlasTemplates.AtlasOf(template, _s.Engine));
        Assert.Null(AtlasTemplates.AtlasOf(template, _s.Engine));
        Assert.Null(_s.Engine.FindNode("Plain"));
    }

    private sealed class NoAssets : IAssetResolver
    {
        public Asset? Resolve(string assetName, Type assetClass) => null;

        public string DescribeMissing(string assetName, Type assetClass) => "none";
    }
}
