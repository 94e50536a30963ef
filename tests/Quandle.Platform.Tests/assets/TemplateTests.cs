using System.Numerics;
using System.Text;
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly ComponentLoaderRegistry _registry = TestRegistry.Create();
    private readonly FixedResolver _resolver = new(TestAtlas.Asset("common"));

    public TemplateTests() => AwakeProbe.Log.Clear();

    public void Dispose() => _t.Dispose();

    private NodeTemplate Read(string json) => Read(_registry, json);

    private NodeTemplate Read(ComponentLoaderRegistry registry, string json) => NodeTemplateReader.Read("LoginView", Encoding.UTF8.GetBytes(json), _resolver, registry);

    private const string Login = """
        {
          "format": 1,
          // comments and trailing commas are allowed: these files are written by hand
          "root": {
            "name": "LoginView", "layer": 5, "position": [10, 20, 0],
            "components": [ { "type": "AwakeProbe", "label": "root" } ],
            "children": [
              { "name": "Panel", "rotation": [0, 0, 90], "scale": [2, 2],
                "children": [
                  { "name": "Ok", "tag": "Button", "position": [1, 2, 3],
                    "components": [
                      { "type": "TestSprite", "atlas": "common", "sprite": "ok", "width": 120, "color": "#ff000080" },
                      { "type": "AwakeProbe", "label": "ok" },
                    ] },
                  { "name": "Hidden", "active": false, "layer": 7,
                    "components": [ { "type": "AwakeProbe", "label": "hidden" } ] },
                ] },
              { "name": "Arrow", "components": [ { "type": "Follow", "target": "Panel/Ok" }, { "type": "AwakeProbe", "label": "off", "enabled": false } ] },
            ],
          },
        }
        """;

    [Fact]
    public void InstancesCarryTheStoredTreeTransformsAndComponents()
    {
        var template = Read(Login);
        Assert.Equal(5, template.NodeCount);
        var parent = _t.Engine.CreateNode("Canvas");
        parent.LocalPosition = new Vector3(100, 0, 0);

        var root = template.Instantiate(parent);

        Assert.Same(parent, root.Parent);
        Assert.Equal(new Vector3(10, 20, 0), root.LocalPosition);  // the stored local position, not kept in world space
        var panel = root.Find("Panel")!;
        Assert.Equal(new Vector3(2, 2, 1), panel.LocalScale);     // [x, y] keeps z at its default
        Assert.Equal(90f, panel.LocalEulerAngles.Z, 3);
        var ok = root.Find("Panel/Ok")!;
        Assert.Equal(("Button", 5), (ok.Tag, ok.Layer));           // the layer comes down from the parent
        Assert.Equal(7, root.Find("Panel/Hidden")!.Layer);
        var sprite = ok.GetComponent<TestSprite>()!;
        Assert.Equal(("ok", 120f, 1f, 0.502f), (sprite.Sprite, sprite.Width, sprite.Tint.R, MathF.Round(sprite.Tint.A, 3)));
        Assert.Same(_resolver.Resolve("common", typeof(AtlasAsset)), sprite.Atlas);

        var follow = root.Find("Arrow")!.GetComponent<Follow>()!;
        Assert.Same(ok, follow.Target);
        Assert.Same(sprite, follow.TargetSprite);
        Assert.False(root.Find("Arrow")!.GetComponent<AwakeProbe>()!.Enabled);

        // A second instance is a new tree whose references point into itself.
        var again = template.Instantiate(parent);
        Assert.NotSame(root, again);
        Assert.Same(again.Find("Panel/Ok"), again.Find("Arrow")!.GetComponent<Follow>()!.Target);
    }

    [Fact]
    public void WhenCreatedRunsOnceTheWholeInstanceExistsAndOnlyOnActiveNodes()
    {
        var template = Read(Login);
        var root = template.Instantiate(_t.Engine.CreateNode("Canvas"));

        // Every call saw its node already parented, with its children and transform in place.
        Assert.Equal(new[] { "root:awake parent=Canvas children=2 pos=10", "ok:awake parent=Panel children=0 pos=1", "off:awake parent=LoginView children=0 pos=0" }, AwakeProbe.Log);
        Assert.Equal(0, root.Find("Arrow")!.GetComponent<AwakeProbe>()!.Enables);      // disabled: created, never enabled

        root.Find("Panel/Hidden")!.SetActive(true);
        Assert.Equal("hidden:awake parent=Panel children=0 pos=0", AwakeProbe.Log[^1]);

        // Under an inactive parent nothing is created until the parent becomes active.
        AwakeProbe.Log.Clear();
        var shelf = _t.Engine.CreateNode("Shelf");
        shelf.SetActive(false);
        template.Instantiate(shelf);
        Assert.Empty(AwakeProbe.Log);
        shelf.SetActive(true);
        Assert.Equal(3, AwakeProbe.Log.Count);
    }

    [Fact]
    public void AnInactiveRootWaitsForItsFirstActivation()
    {
        var root = Read("""{ "format": 1, "root": { "name": "Box", "active": false, "components": [ { "type": "AwakeProbe", "label": "box" } ] } }""").Instantiate(_t.Engine);
        Assert.False(root.ActiveSelf);
        Assert.Empty(AwakeProbe.Log);
        root.SetActive(true);
        Assert.Single(AwakeProbe.Log);
    }

    [Fact]
    public void AFailingComponentLeavesNoPartOfTheInstance()
    {
        var template = Read("""{ "format": 1, "root": { "name": "Bad", "children": [ { "name": "A", "components": [ { "type": "AwakeProbe", "label": "a" } ] }, { "name": "B", "components": [ { "type": "Exploding" } ] } ] } }""");
        var parent = _t.Engine.CreateNode("Canvas");
        var ex = Assert.Throws<InvalidOperationException>(() => template.Instantiate(parent));
        Assert.Contains("node 'Bad/B', component Exploding: boom", ex.Message);
        Assert.Equal(0, parent.ChildCount);
        Assert.Empty(AwakeProbe.Log);
    }

    public static TheoryData<string, string?, string?, string> BadTemplates => new()
    {
        // template text, node path, field, words of the reason
        { """{ "format": 1, "root": { "name": "V", "children": [ { "name": "A", "positon": [0, 0, 0] } ] } }""", "V/A", "positon", "a node has no field 'positon'" },
        { """{ "format": 1, "root": { "name": "V", "position": [0, "x", 0] } }""", "V", "position[1]", "expected a number, got the string \"x\"" },
        { """{ "format": 1, "root": { "name": "V", "layer": 32 } }""", "V", "layer", "0..31" },
        { """{ "format": 1, "root": { "name": "V", "children": [ { "active": true } ] } }""", "V/children[0]", "name", "non-empty name" },
        { """{ "format": 1, "root": { "name": "V", "components": [ { "type": "UISprite" } ] } }""", "V", "components[0].type", "unknown component type 'UISprite' (registered: AwakeProbe, Exploding, Follow, TestSprite)" },
        { """{ "format": 1, "root": { "name": "V", "components": [ { "type": "TestSprite", "atlas": "comon", "sprite": "ok" } ] } }""", "V", "components[0].atlas", "no AtlasAsset 'comon' is loaded" },
        { """{ "format": 1, "root": { "name": "V", "components": [ { "type": "TestSprite", "atlas": "common", "sprite": "okk" } ] } }""", "V", "components[0].sprite", "the atlas 'common' has no sprite 'okk'" },
        { """{ "format": 1, "root": { "name": "V", "components": [ { "type": "TestSprite", "atlas": "common", "sprite": "ok", "widht": 3 } ] } }""", "V", "components[0].widht", "TestSprite has no field 'widht' (it reads atlas, color, sprite, width)" },
        { """{ "format": 1, "root": { "name": "V", "components": [ { "type": "TestSprite", "atlas": "common", "sprite": "ok", "width": -1 } ] } }""", "V", "components[0].width", "outside the range from 0" },
        { """{ "format": 1, "root": { "name": "V", "components": [ { "type": "TestSprite", "atlas": "common", "sprite": "ok", "color": "red" } ] } }""", "V", "components[0].color", "a colour such as" },
        { """{ "format": 1, "root": { "name": "V", "components": [ { "type": "Follow", "target": "Nowhere" } ] } }""", "V", "components[0].target", "no node of this template has the path 'Nowhere'" },
        { """{ "format": 1, "root": { "name": "V", "children": [ { "name": "A" }, { "name": "A" } ], "components": [ { "type": "Follow", "target": "A" } ] } }""", "V", "components[0].target", "more than one node" },
        { """{ "format": 1, "root": { "name": "V", "name": "W" } }""", "(root)", "name", "given twice" },
        { """{ "format": 2, "root": { "name": "V" } }""", null, "format", "format must be 1" },
        { """{ "format": "1", "root": { "name": "V" } }""", null, "format", "format must be 1" },
        { """{ "format": [1], "root": { "name": "V" } }""", null, "format", "format must be 1" },
        { "{ \"format\": 1,\n \"root\": { \"name\": \"V\" \n \"x\": 1 } }", null, null, "not valid JSON (line 3" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void FaultsNameTheNodeAndTheField(string json, string? node, string? field, string reason)
    {
        var ex = Assert.Throws<TemplateFormatException>(() => Read(json));
        Assert.Equal(node, ex.NodePath);
        Assert.Equal(field, ex.Field);
        Assert.Contains(reason, ex.Reason);
    }

    [Fact]
    public void BytesThatAreNotUtf8AreAFaultOfTheFileNamingTheByte()
    {
        byte[] json = [.. "{ \"format\": 1, \"root\": { \"name\": \"V"u8, 0xC3, 0x28, .. "\" } }"u8];
        var ex = Assert.Throws<TemplateFormatException>(() => NodeTemplateReader.Read("LoginView", json, _resolver, _registry));
        Assert.Null(ex.NodePath);
        Assert.Equal("not valid UTF-8 (byte 36)", ex.Reason);
    }

    [Fact]
    public void ReferencesAreRecordedForThePacker()
    {
        var template = Read(Login);
        var r = Assert.Single(template.References);
        Assert.Equal(("common", typeof(AtlasAsset), "LoginView/Panel/Ok", "components[0].atlas", "common.ass"), (r.AssetName, r.AssetClass, r.NodePath, r.Field, r.BundleName));
        Assert.Equal(new[] { "common.ass" }, template.ReferencedBundles);
    }

    private enum Pivot { Center = 0, Left = 1, Right = 2 }

    private sealed class Grid : Component
    {
        public Pivot Pivot;
        public Vector2 Cell;
        public string[] Labels = [];
        public (string Name, int Count)[] Rows = [];
        public AtlasAsset? Optional;
        public int Columns;
    }

    [Fact]
    public void A_registry_knows_only_the_loaders_it_was_made_with()
    {
        const string Probe = """{ "format": 1, "root": { "name": "V", "components": [ { "type": "AwakeProbe", "label": "x" } ] } }""";
        Assert.Equal("V", Read(Probe).RootName);
        Assert.Equal(["AwakeProbe", "Exploding", "Follow", "TestSprite"], _registry.TypeNames);
        var ex = Assert.Throws<TemplateFormatException>(() => Read(new ComponentLoaderRegistry(new ComponentLoaderEntry("Follow", Follow.Load)), Probe));
        Assert.Equal("unknown component type 'AwakeProbe' (registered: Follow)", ex.Reason);
        ex = Assert.Throws<TemplateFormatException>(() => NodeTemplateReader.Read("V", Encoding.UTF8.GetBytes(Probe), _resolver));
        Assert.Equal("unknown component type 'AwakeProbe' (no component types are registered)", ex.Reason);
        var twice = Assert.Throws<ArgumentException>(() => new ComponentLoaderRegistry(new("Follow", Follow.Load), new("Follow", AwakeProbe.Load)));
        Assert.StartsWith("the component type 'Follow' is given two template loaders", twice.Message);
    }

    [Fact]
    public void EveryFieldKindReadsAndNestedObjectsAreCheckedToo()
    {
        var grids = new ComponentLoaderRegistry(new ComponentLoaderEntry("Grid", f =>
        {
            var pivot = f.Enum("pivot", Pivot.Center);
            var cell = f.Vector2("cell");
            var labels = f.Strings("labels", []);
            var rows = f.Objects("rows").Select(r => (r.String("name"), r.Int("count", min: 1))).ToArray();
            var optional = f.OptionalAsset<AtlasAsset>("atlas");
            int columns = f.Int("columns", 4, min: 1, max: 16);
            return ComponentRecipe.Of(n =>
            {
                var g = n.AddComponent<Grid>();
                (g.Pivot, g.Cell, g.Labels, g.Rows, g.Optional, g.Columns) = (pivot, cell, labels, rows, optional, columns);
                return g;
            });
        }));
        var grid = Read(grids, """
            { "format": 1, "root": { "name": "V", "components": [ { "type": "Grid", "pivot": "Right", "cell": [32, 48.5],
              "labels": ["a", "b"], "rows": [ { "name": "x", "count": 2 }, { "name": "y", "count": 1 } ] } ] } }
            """).Instantiate(_t.Engine).GetComponent<Grid>()!;
        Assert.Equal((Pivot.Right, new Vector2(32, 48.5f), 4), (grid.Pivot, grid.Cell, grid.Columns));
        Assert.Equal(new[] { "a", "b" }, grid.Labels);
        Assert.Equal(new[] { ("x", 2), ("y", 1) }, grid.Rows);
        Assert.Null(grid.Optional);

        var ex = Assert.Throws<TemplateFormatException>(() => Read(grids, """{ "format": 1, "root": { "name": "V", "components": [ { "type": "Grid", "pivot": "Middle", "cell": [1, 1] } ] } }"""));
        Assert.Contains("expected one of Center, Left, Right, got the string \"Middle\"", ex.Reason);
        ex = Assert.Throws<TemplateFormatException>(() => Read(grids, """{ "format": 1, "root": { "name": "V", "components": [ { "type": "Grid", "pivot": 2, "cell": [1, 1], "rows": [ { "name": "x", "count": 0 } ] } ] } }"""));
        Assert.Equal("components[0].rows[0].count", ex.Field);
        ex = Assert.Throws<TemplateFormatException>(() => Read(grids, """{ "format": 1, "root": { "name": "V", "components": [ { "type": "Grid", "cell": [1, 1], "rows": [ { "name": "x", "count": 1, "extra": true } ] } ] } }"""));
        Assert.Equal(("components[0].rows[0].extra", "Grid has no field 'extra' (it reads count, name)"), (ex.Field, ex.Reason));
    }
}
