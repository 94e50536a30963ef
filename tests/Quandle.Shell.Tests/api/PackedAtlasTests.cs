/*
 * Runs the packer on a small source folder of solid-colour PNGs, installs its output into a
 * shell's data directory, and checks what scripts and the renderer make of the resulting atlas.
 * The constructor does all of that before each test, so every test has its own shell and temporary
 * folder. Installing must come before the main scene is loaded, because that load starts the game
 * and fills the registry that Lua and Res read. The tests then drive the shell with Lua through
 * Run and look at the outcome in script globals, bundle reference counts or the last headless
 * frame.
 */
using Framework;
using Quandle.Packer;
using Quandle.Platform.Assets;
using Quandle.Platform.Log;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using Quandle.Shell.Tests.Demo;
using Quandle.Shell.Tests.Net;

namespace Quandle.Shell.Tests.Api;

/// <summary>
/// Sprites built by script against an atlas that the packer made from a folder of loose PNGs: the atlas is
/// named as the scripts name it ("ui", the folder), not through a template.
/// </summary>
public sealed class PackedAtlasTests : IDisposable
{
    // atlases/ui/: three opaque sprites, so trimming leaves them whole.
    private static readonly (string Name, int Width, int Height, byte R, byte G, byte B)[] UiSprites =
    [
        ("ok", 20, 10, 255, 0, 0),
        ("star", 12, 12, 0, 0, 255),
        ("coin", 8, 8, 0, 255, 0),
    ];

    /// <summary>The sprite component's name as scripts give it to AddComponent.</summary>
    private const string SpriteComponent = "UISprite";

    /// <summary>
    /// The main scene is held back here because the constructor has to put the packed game in place
    /// first.
    /// </summary>
    private readonly ShellFixture _shell = new(loadMainScene: false);

    public PackedAtlasTests()
    {
        string source = Path.Combine(_shell.Folder, "source");
        Directory.CreateDirectory(Path.Combine(source, "atlases", "ui"));
        foreach (var (name, w, h, r, g, b) in UiSprites)
            File.WriteAllBytes(Path.Combine(source, "atlases", "ui", name + ".png"), PngEncoder.Encode(Solid(w, h, r, g, b)));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.Copy(Path.Combine(RepoPaths.Root, "tests", "lua", "LuaHost.lua"), Path.Combine(source, "lua", "LuaHost.lua"));
        // The shell calls Version.OnVersion when the game starts; an empty one leaves the scene to
        // whatever the test builds.
        File.WriteAllText(Path.Combine(source, "lua", "Version.lua"), "Version = {} function Version.OnVersion() end");
        Directory.CreateDirectory(Path.Combine(source, "languages"));
        File.WriteAllText(Path.Combine(source, "languages", "language_en.txt"), "ok\r\nOK\r\n");
        var packed = GamePacker.Pack(new PackOptions { Source = source, Output = Path.Combine(_shell.Folder, "pack") }, DemoGamePack.Silent);

        // Installed as a first run leaves it: the data tree in the data directory, the version stored.
        CopyTree(packed.DataFolder, _shell.Shell.DataPath);
        _shell.Engine.Settings.SetInt(AppConfig.PackageName, 1250);
        _shell.Engine.Scenes.Load((int)GameScene.Main);
        // Two frames pass before any test body, so the tests begin on a game that is already
        // running.
        _shell.Engine.Run(2, 1f / 60);
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Fills the image four bytes at a time, one RGBA pixel per pass. Alpha is 255 throughout,
    /// which keeps the packer's trimming from shrinking the sprite and changing the sizes the tests
    /// expect.
    /// </summary>
    private static RgbaImage Solid(int w, int h, byte r, byte g, byte b)
    {
        var image = new RgbaImage(w, h);
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = r;
            image.Pixels[i + 1] = g;
            image.Pixels[i + 2] = b;
            image.Pixels[i + 3] = 255;
        }
        return image;
    }

    /// <summary>
    /// Rebuilds each file's path relative to the source root under the target and makes its folders
    /// on the way, so empty folders are not carried over. File.Copy is called without overwrite and
    /// throws if a target file already exists.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Looked up again on each use; like Res, it fails before the main scene is loaded, when the
    /// registry is still null.
    /// </summary>
    private LuaManager Lua => _shell.Registry!.Get<LuaManager>()!;

    private ResManager Res => _shell.Registry!.Get<ResManager>()!;

    /// <summary>
    /// The leading "=" makes Lua use "test" as the chunk name unchanged in error messages.
    /// </summary>
    private void Run(string code) => Lua.Vm!.DoString(code, "=test");

    /// <summary>
    /// A lazy query: it reads the log when enumerated, so each assertion sees the errors logged up
    /// to that moment.
    /// </summary>
    private IEnumerable<string> Errors => _shell.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>The quads of the last frame drawn from <paramref name="page"/>, each as its screen rectangle and its texture rectangle.</summary>
    private List<(float X, float Y, float W, float H, float U0, float V0, float U1, float V1)> QuadsOf(Texture page)
    {
        var frame = ((HeadlessRenderer)_shell.Engine.Renderer).LastFrame;
        var quads = new List<(float, float, float, float, float, float, float, float)>();
        var vertices = frame.Vertices;
        foreach (var c in frame.Commands)
        {
            // Compared by reference, so quads drawn from any other texture are left out even if it
            // looks the same.
            if (!ReferenceEquals(c.Texture, page)) continue;
            // Four vertices make one quad, so a command of 8 vertices yields two entries.
            for (int i = c.FirstVertex; i < c.FirstVertex + c.VertexCount; i += 4)
            {
                var q = vertices.Slice(i, 4).ToArray();
                // Taking minimum and maximum makes the rectangle independent of the order of the
                // corners; a mirrored quad would therefore look the same as a plain one.
                float x0 = q.Min(v => v.X), x1 = q.Max(v => v.X), y0 = q.Min(v => v.Y), y1 = q.Max(v => v.Y);
                quads.Add((x0, y0, x1 - x0, y1 - y0, q.Min(v => v.U), q.Min(v => v.V), q.Max(v => v.U), q.Max(v => v.V)));
            }
        }
        return quads;
    }

    [Fact]
    public void A_sprite_made_by_script_takes_a_packed_atlas_by_name_and_draws_its_sprite()
    {
        // The two nodes cover both ways of choosing a sprite: S sets the atlas and then the sprite
        // by name, T gives both names in a single call.
        Run($"""
            local X = Extension.XObject
            local parent = Engine.Node.FindWithTag("{ViewManager.ViewTag}")
            local s = X.NewNode(parent, "S")
            s:AddComponent("{SpriteComponent}")
            X.SetSpriteAtlas(s, "ui")
            X.SetSprite(s, "ok")
            X.SetLocalPosition(s, Vector3.New(-100, 50, 0))
            local t = X.NewNode(parent, "T")
            t:AddComponent("{SpriteComponent}")
            X.SetSprite(t, "ui", "star", true)
            X.SetLocalPosition(t, Vector3.New(200, 0, 0))
            """);
        // QuadsOf reads the last drawn frame, so the new nodes need a step before they can appear
        // in it.
        _shell.Engine.Step(1f / 60);

        var camera = _shell.Engine.FindWithTag(ViewManager.ViewTag)!;
        var s = camera.Find("S")!.GetComponent<UiSprite>()!;
        var t = camera.Find("T")!.GetComponent<UiSprite>()!;
        Assert.Equal("ui", s.Atlas!.Name);
        Assert.Same(s.Atlas, t.Atlas); // one toolkit atlas per loaded atlas
        Assert.DoesNotContain(Errors, e => e.Contains("atlas"));
        var page = s.Atlas.Texture;

        // Sorting by the left edge puts S (530) before T (834), whatever order they were drawn in.
        // The count of two also shows that nothing else draws from this page.
        var quads = QuadsOf(page).OrderBy(q => q.X).ToList();
        Assert.Equal(2, quads.Count);
        // At the design resolution one unit is one pixel; the screen's y runs down from its top left.
        Assert.Equal((640 - 100 - 10, 360 - 50 - 5, 20f, 10f), (quads[0].X, quads[0].Y, quads[0].W, quads[0].H));
        // T is centred at x 840, y 360, so half of its 12 by 12 size is taken off to reach the top
        // left corner.
        Assert.Equal((640 + 200 - 6, 360 - 6, 12f, 12f), (quads[1].X, quads[1].Y, quads[1].W, quads[1].H));
        foreach (var (quad, sprite, colour) in new[] { (quads[0], "ok", new Color(1, 0, 0, 1)), (quads[1], "star", new Color(0, 0, 1, 1)) })
        {
            var rect = s.Atlas.GetSprite(sprite)!;
            // Texture coordinates are the sprite's pixel edges divided by the page size: an x of
            // 10 and a width of 20 on a page 40 wide would run from 0.25 to 0.75.
            Assert.Equal(((float)rect.X / page.Width, (float)rect.Y / page.Height, (float)(rect.X + rect.Width) / page.Width, (float)(rect.Y + rect.Height) / page.Height),
                (quad.U0, quad.V0, quad.U1, quad.V1));
            // The page holds the sprite's own pixels there.
            Assert.Equal(colour, page.GetPixel(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        }
    }

    /// <summary>
    /// Asks for the list twice, since a second request must give the same three names without
    /// taking another reference on the bundle.
    /// </summary>
    [Fact]
    public void GetAtlasSpriteDataList_lists_a_packed_atlas_in_its_table_order_and_holds_its_bundle_once()
    {
        Run("""
            local X = Extension.XObject
            Names = table.concat(X.GetAtlasSpriteDataList("ui"), ",")
            Again = #X.GetAtlasSpriteDataList("ui")
            """);
        // UiSprites lists ok, star, coin, so this order comes from the packed table and not from
        // the order in which the files were written.
        Assert.Equal("coin,ok,star", Lua.InvokeString<string>("return Names"));
        Assert.Equal(3, Lua.InvokeString<long>("return Again"));
        Assert.Empty(Errors);
        Assert.Equal(1, Res.refCount["ui.ass"]);

        // One unload is enough to remove the entry altogether, which would fail if the second
        // listing had added a reference.
        Res.UnloadAsset("ui", true);
        Assert.False(Res.refCount.ContainsKey("ui.ass"));
    }
}
