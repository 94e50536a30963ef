using System.Numerics;
using System.Text;
using Extension;
using Framework;
using Quandle.Platform.Assets;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Api;

/// <summary>
/// XObject operations that the script tests cannot reach: atlas templates read from real bundles, textures loaded
/// from files, progress bars and grids, and the panel a widget finds after SetParent.
/// </summary>
public sealed class XObjectTests
{
    // ----- atlas templates from bundles -----

    /// <summary>A template component that gives its node the atlas asset it names, as the toolkit's atlas component does.</summary>
    private static ComponentLoaderRegistry AtlasLoaders() => new(new ComponentLoaderEntry("TestAtlas", f =>
    {
        var atlas = f.Asset<AtlasAsset>("atlas");
        return ComponentRecipe.Of(n =>
        {
            var c = n.AddComponent<UiAtlas>();
            c.Atlas = atlas.ToAtlas();
            return c;
        });
    }));

    /// <summary>Bundles: atlas "icons" (gem, coin, star), its template "IconsAtlas", a template "Plain" without an atlas, and a damaged "Broken".</summary>
    private static ResManager InstallBundles(ShellContext shell)
    {
        var res = XUtils.GetResManager(shell)!;
        string dir = shell.DataPath + "res/";
        Directory.CreateDirectory(dir);
        var atlas = new BundleWriter();
        atlas.AddAsset("icons", AssetType.Atlas, "icons.atlas.json", Encoding.UTF8.GetBytes("""
            { "format": 1, "page": "icons.png", "width": 64, "height": 32, "sprites": [
              { "name": "gem", "x": 0, "y": 0, "width": 32, "height": 24 },
              { "name": "coin", "x": 32, "y": 0, "width": 16, "height": 16 },
              { "name": "star", "x": 48, "y": 0, "width": 16, "height": 30 } ] }
            """));
        atlas.AddEntry("icons.png", PngEncoder.Encode(new RgbaImage(64, 32)));
        atlas.Save(dir + "icons.ass");
        Template(dir, "IconsAtlas", """{ "format": 1, "root": { "name": "IconsAtlas", "components": [ { "type": "TestAtlas", "atlas": "icons" } ] } }""");
        Template(dir, "Plain", """{ "format": 1, "root": { "name": "Plain" } }""");
        Template(dir, "Broken", """{ "format": 1, "root": { "name": "Broken", "components": [ { "type": "TestAtlas", "atlas": "missing" } ] } }""");
        var master = new BundleWriter();
        var manifest = new BundleManifest(BundleManifest.AssetName, [new("iconsatlas.ass", ["icons.ass"]), new("icons.ass", []), new("plain.ass", []), new("broken.ass", [])]);
        master.AddAsset(BundleManifest.AssetName, AssetType.Manifest, "manifest.json", manifest.ToJson());
        master.Save(dir + ResManager.MasterBundleName);
        res.Components = AtlasLoaders();
        res.Initialize();
        return res;
    }

    private static void Template(string dir, string name, string json)
    {
        var w = new BundleWriter();
        w.AddAsset(name, AssetType.Template, name + ".json", Encoding.UTF8.GetBytes(json));
        w.Save(dir + ResManager.BundleFileName(name));
    }

    [Fact]
    public void Atlas_templates_come_from_their_bundles_through_the_resource_manager()
    {
        using var shell = new ShellFixture();
        var res = InstallBundles(shell.Shell);
        int roots = shell.Engine.Scenes.ActiveScene.Roots.Count;

        Assert.Equal(["gem", "coin", "star"], XObject.GetAtlasSpriteDataList(shell.Shell, "IconsAtlas"));
        Assert.True(res.refCount.ContainsKey("icons.ass"), "the atlas's bundle is held as the template's dependency");
        Assert.Empty(XObject.GetAtlasSpriteDataList(shell.Shell, "Plain"));
        Assert.Empty(XObject.GetAtlasSpriteDataList(shell.Shell, "NoSuchTemplate"));
        Assert.Empty(XObject.GetAtlasSpriteDataList(shell.Shell, "Broken"));
        Assert.Contains(shell.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("XObject.GetAtlasSpriteDataList: ") && l.Message.Contains("'missing'"));

        var node = shell.Engine.CreateNode("icon");
        var sprite = node.AddComponent<UiSprite>();
        sprite.Atlas = new Atlas("other", new Quandle.Platform.Render.Texture(4, 4));
        XObject.SetSpriteAtlas(node, "IconsAtlas");
        var icons = sprite.Atlas;
        Assert.Equal("icons", icons.Name);
        Assert.True(XObject.TrySetSprite(node, "star"));
        Assert.Equal(new Vector2(16, 30), XObject.GetSize(node));
        XObject.SetSpriteAtlas(node, "Plain");
        Assert.Same(icons, sprite.Atlas);
        XObject.SetSprite(node, "IconsAtlas", "gem", true);
        Assert.Same(icons, sprite.Atlas);
        Assert.Equal(new Vector2(32, 24), XObject.GetSize(node));
        Assert.Single(res.templates, t => t.Key == "IconsAtlas");
        Assert.Equal(roots + 1, shell.Engine.Scenes.ActiveScene.Roots.Count); // the sprite's node, and no atlas instance
    }

    // ----- textures from files -----

    private static string WritePng(string folder, int w, int h)
    {
        string path = Path.Combine(folder, $"photo-{w}x{h}.png");
        File.WriteAllBytes(path, PngEncoder.Encode(new RgbaImage(w, h)));
        return path;
    }

    [Fact]
    public void LoadTexture_takes_a_file_image_at_its_size_and_ignores_a_missing_file()
    {
        using var shell = new ShellFixture(loadMainScene: false);
        var node = shell.Engine.CreateNode("photo");
        var widget = node.AddComponent<UiTexture>();
        string png = WritePng(shell.Folder, 37, 21);

        XObject.LoadTexture(node, Path.Combine(shell.Folder, "absent.png"));
        Assert.Null(widget.Texture);
        XObject.LoadTexture(node, png);
        var first = widget.Texture!;
        Assert.Equal((37, 21), (first.Width, first.Height));
        XObject.MakeUITexturePixelPerfect(node);
        Assert.Equal(new Vector2(37, 21), XObject.GetSize(node));

        XObject.LoadTexture(node, WritePng(shell.Folder, 8, 9));
        Assert.NotSame(first, widget.Texture);
        Assert.Equal((8, 9), (widget.Texture!.Width, widget.Texture.Height));

        string damaged = Path.Combine(shell.Folder, "damaged.png");
        File.WriteAllBytes(damaged, [1, 2, 3, 4, 5]);
        var ex = Assert.Throws<InvalidDataException>(() => XObject.LoadTexture(node, damaged));
        Assert.StartsWith($"XObject.LoadTexture: {damaged}: ", ex.Message);
        Assert.Equal((8, 9), (widget.Texture!.Width, widget.Texture.Height));

        var plain = shell.Engine.CreateNode("plain");
        XObject.LoadTexture(plain, Path.Combine(shell.Folder, "absent.png"));
        var missing = Assert.Throws<InvalidOperationException>(() => XObject.LoadTexture(plain, png));
        Assert.Equal("XObject.LoadTexture: node 'plain' has no texture widget", missing.Message);
    }

    // ----- other widgets -----

    [Fact]
    public void Progress_values_cut_the_foreground_and_grids_lay_out_again()
    {
        using var shell = new ShellFixture(loadMainScene: false);
        var bar = shell.Engine.CreateNode("bar");
        var progress = bar.AddComponent<UiProgressBar>();
        var fill = shell.Engine.CreateNode("fill", bar).AddComponent<UiSprite>();
        progress.Foreground = fill;
        XObject.SetProgressValue(bar, 0.4f);
        Assert.Equal(0.4f, progress.Value);
        Assert.Equal(new Vector4(0, 0, 0.4f, 1), fill.DrawRegion);

        var gridNode = shell.Engine.CreateNode("grid");
        var grid = gridNode.AddComponent<UiGrid>();
        grid.CellWidth = 50;
        grid.CellHeight = 30;
        grid.MaxPerLine = 2;
        var cells = Enumerable.Range(0, 3).Select(i => shell.Engine.CreateNode("cell" + i, gridNode)).ToArray();
        XObject.UpdateLayout(gridNode);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(50, 0, 0), new Vector3(0, -30, 0)], cells.Select(c => c.LocalPosition));
        XObject.UpdateLayout(shell.Engine.CreateNode("no grid"));
    }

    [Fact]
    public void After_SetParent_a_widget_draws_in_its_new_panel_at_once()
    {
        using var shell = new ShellFixture(loadMainScene: false);
        var a = shell.Engine.CreateNode("a").AddComponent<UiPanel>();
        var b = shell.Engine.CreateNode("b").AddComponent<UiPanel>();
        var node = shell.Engine.CreateNode("w", a.Node);
        var widget = node.AddComponent<UiTexture>();
        shell.Engine.Step(1f / 60f);
        Assert.Same(a, widget.Panel);
        XObject.SetParent(node, b.Node);
        Assert.Same(b, widget.Panel);
        Assert.Same(b.Node, node.Parent);
    }
}
