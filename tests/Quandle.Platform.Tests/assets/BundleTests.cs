using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Quandle.Platform.Assets;
using Quandle.Platform.Log;

namespace Quandle.Platform.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly ComponentLoaderRegistry _registry = TestRegistry.Create();
    private readonly List<ResourceBundle> _open = new();
    private readonly LoadedBundles _loaded;

    public BundleTests() => _loaded = new LoadedBundles(_t.EngineLog);

    public void Dispose()
    {
        foreach (var b in _open) b.Unload(true);
        _t.Dispose();
    }

    private string PathOf(string name) => Path.Combine(_t.Folder, name);

    private ResourceBundle Open(string name)
    {
        var b = ResourceBundle.Open(PathOf(name), _registry, _loaded);
        _open.Add(b);
        return b;
    }

    private const string ViewJson = """
        { "format": 1, "root": { "name": "LoginView", "children": [ { "name": "Ok",
          "components": [ { "type": "TestSprite", "atlas": "common", "sprite": "ok" } ] } ] } }
        """;

    private void WriteCommon()
    {
        var (table, page) = TestAtlas.Files("common");
        var w = new BundleWriter();
        w.AddAsset("common", AssetType.Atlas, "common.atlas.json", table);
        w.AddEntry("common.png", page);
        w.Save(PathOf("common.ass"));
    }

    private void WriteView(string json = ViewJson)
    {
        var w = new BundleWriter();
        w.AddAsset("LoginView", AssetType.Template, "LoginView.json", Encoding.UTF8.GetBytes(json));
        w.Save(PathOf("loginview.ass"));
    }

    [Fact]
    public void EveryAssetTypeComesBackAndIsLoadedOnce()
    {
        var w = new BundleWriter();
        w.AddAsset("bg", AssetType.Texture, "bg.png", Fixtures.Read("rgba8.png"));
        w.AddAsset("photo", AssetType.Texture, "photo.jpg", Fixtures.Read("photo.jpg"));
        w.AddAsset("click", AssetType.AudioClip, "click.wav", Fixtures.Read("tone-mono-22050.wav"));
        w.AddAsset("music", AssetType.AudioClip, "music.ogg", Fixtures.Read("tone-stereo.ogg"));
        w.AddAsset("words", AssetType.Text, "words.txt", Encoding.UTF8.GetBytes("\uFEFFhello\r\nworld"));
        w.AddAsset("manifest", AssetType.Manifest, "manifest.json", new BundleManifest("manifest", [new("a.ass", ["b.ass"]), new("b.ass", [])]).ToJson());
        var (table, page) = TestAtlas.Files("icons");
        w.AddAsset("icons", AssetType.Atlas, "icons.atlas.json", table);
        w.AddEntry("icons.png", page);
        w.Save(PathOf("mixed.ass"));

        var b = Open("mixed.ass");
        Assert.Equal("mixed.ass", b.Name);
        Assert.Equal((13, 7, ImageFormat.Png), (b.LoadAsset<TextureAsset>("bg")!.Width, b.LoadAsset<TextureAsset>("bg")!.Height, b.LoadAsset<TextureAsset>("bg")!.Format));
        Assert.Equal(ImageFormat.Jpeg, b.LoadAsset<TextureAsset>("photo")!.Format);
        Assert.Equal(22050, b.LoadAsset<AudioClipAsset>("click")!.Frequency);
        Assert.Equal(AudioFormat.OggVorbis, b.LoadAsset<AudioClipAsset>("music")!.Format);
        Assert.Equal("hello\r\nworld", b.LoadAsset<TextAsset>("words")!.Text);
        Assert.Equal(new[] { "b.ass" }, b.LoadAsset<BundleManifest>("manifest")!.GetAllDependencies("a.ass"));
        var atlas = b.LoadAsset<AtlasAsset>("icons")!;
        Assert.Equal(new SpriteEdges(1, 1, 1, 1), atlas.GetSprite("cancel")!.Border);
        Assert.Equal(6, atlas.GetSprite("cancel")!.OriginalHeight);
        Assert.Same(atlas, b.LoadAsset<AtlasAsset>("icons"));
        Assert.Same(atlas, b.LoadAsset<Asset>("icons"));
    }

    [Fact]
    public void WritingIsDeterministicAndInfoZipListsTheContainer()
    {
        WriteCommon();
        byte[] first = File.ReadAllBytes(PathOf("common.ass"));
        WriteCommon();
        Assert.Equal(first, File.ReadAllBytes(PathOf("common.ass")));

        var psi = new ProcessStartInfo("unzip", ["-l", PathOf("common.ass")]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        string listing = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        var names = listing.Split('\n').Select(l => l.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(c => c.Length == 4 && c[0].All(char.IsDigit)).Select(c => c[3]).ToArray();
        Assert.Equal(new[] { "index.json", "common.atlas.json", "common.png" }, names);
    }

    [Fact]
    public void AMissingOrWrongAssetGivesNullAndOneErrorLine()
    {
        WriteCommon();
        var b = Open("common.ass");
        Assert.Null(b.LoadAsset<AtlasAsset>("Common"));
        Assert.Null(b.LoadAsset<TextureAsset>("common"));
        Assert.Equal(new[] { "The resource bundle 'common.ass' has no asset 'Common'", "The asset 'common' of resource bundle 'common.ass' is an atlas, not a texture" },
            _t.Log.Lines.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void AMissingFileLoadsAsNullWithTheFileNamed()
    {
        Assert.Null(ResourceBundle.LoadFromFile(PathOf("nothing.ass"), loaded: _loaded));
        var line = Assert.Single(_t.Log.Lines, e => e.Level == LogLevel.Error);
        Assert.Contains(PathOf("nothing.ass"), line.Message);
        Assert.Contains("does not exist", line.Message);
    }

    public static TheoryData<string, Action<string>, string> Damaged => new()
    {
        { "not a zip", p => File.WriteAllText(p, "hello"), "not a readable zip container" },
        { "truncated", p => Truncate(p), "not a readable zip container" },
        { "no index", p => Rewrite(p, zip => zip.GetEntry("index.json")!.Delete()), "it has no index.json" },
        { "index not JSON", p => Rewrite(p, zip => Replace(zip, "index.json", "{ assets: ")), "the index is not valid JSON" },
        { "unknown type", p => Rewrite(p, zip => Replace(zip, "index.json", """{ "format": 1, "assets": [ { "name": "a", "type": "sprite", "entry": "a" } ] }""")), "unknown type 'sprite'" },
        { "entry missing", p => Rewrite(p, zip => zip.GetEntry("common.atlas.json")!.Delete()), "names the entry 'common.atlas.json', which the container lacks" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedBundlesAreRefusedWithTheFileAndTheReason(string what, Action<string> damage, string reason)
    {
        WriteCommon();
        damage(PathOf("common.ass"));
        var ex = Assert.Throws<BundleException>(() => Open("common.ass"));
        Assert.True(ex.Message.Contains(reason), $"{what}: {ex.Message}");
        Assert.Contains("common.ass", ex.Message);
        Assert.Null(_loaded.Find("common.ass"));
    }

    [Fact]
    public void DamagedEntryDataIsCaughtByItsChecksum()
    {
        WriteCommon();
        byte[] bytes = File.ReadAllBytes(PathOf("common.ass"));
        // The page is stored, not deflated: flip a byte in the middle of its pixels.
        int at = IndexOf(bytes, "IDAT"u8.ToArray()) + 8;
        bytes[at] ^= 0xFF;
        File.WriteAllBytes(PathOf("common.ass"), bytes);
        var b = Open("common.ass");
        var ex = Assert.Throws<AssetLoadException>(() => b.LoadAsset<AtlasAsset>("common"));
        Assert.Equal(("common.ass", "common"), (ex.Bundle, ex.Asset));
        Assert.Contains("'common.png' is damaged (CRC mismatch)", ex.Message);
    }

    [Fact]
    public void ASizeClaimedPastTheDataIsTruncationNotAnAllocationOfThatSize()
    {
        var w = new BundleWriter();
        w.AddAsset("hello", AssetType.Text, "hello.txt", Encoding.UTF8.GetBytes(new string('x', 1000)));
        w.Save(PathOf("text.ass"));
        byte[] bytes = File.ReadAllBytes(PathOf("text.ass"));
        // The central directory's uncompressed size of hello.txt (the second record) claims just under 1 GB.
        int central = IndexOf(bytes, [0x50, 0x4B, 0x01, 0x02]);
        central = central + 4 + IndexOf(bytes[(central + 4)..], [0x50, 0x4B, 0x01, 0x02]);
        BitConverter.TryWriteBytes(bytes.AsSpan(central + 24, 4), (uint)((1 << 30) - 1));
        File.WriteAllBytes(PathOf("text.ass"), bytes);
        var b = Open("text.ass");

        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<AssetLoadException>(() => b.LoadAsset<TextAsset>("hello"));

        Assert.Contains("'hello.txt' is truncated (1000 of the 1073741823 bytes it claims)", ex.Message);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
    }

    [Fact]
    public void TemplatesFindTheirAtlasInTheLoadedDependencyAndNameEverythingOnError()
    {
        WriteCommon();
        WriteView();
        var view = Open("loginview.ass");
        var missing = Assert.Throws<AssetLoadException>(() => view.LoadAsset<NodeTemplate>("LoginView"));
        Assert.Equal("bundle 'loginview.ass', asset 'LoginView', node 'LoginView/Ok', field 'components[0].atlas': TestSprite: no atlas 'common': its bundle 'common.ass' is not loaded (a missing dependency?)", missing.Message);

        var common = Open("common.ass");
        var template = view.LoadAsset<NodeTemplate>("LoginView")!;
        var ok = template.Instantiate(_t.Engine).Find("Ok")!;
        Assert.Same(common.LoadAsset<AtlasAsset>("common"), ok.GetComponent<TestSprite>()!.Atlas);
    }

    [Fact]
    public void UnloadingWithObjectsReleasesTheirRuntimeCopies()
    {
        WriteCommon();
        var b = Open("common.ass");
        var atlas = b.LoadAsset<AtlasAsset>("common")!;
        var gpu = atlas.Page.GetOrCreateRuntime(_ => new Disposable());
        Assert.Same(gpu, atlas.Page.GetOrCreateRuntime(_ => new Disposable()));

        var kept = Open("common.ass").LoadAsset<AtlasAsset>("common")!;
        _open[^1].Unload(false);
        Assert.False(kept.IsUnloaded);                           // without objects: the asset stays usable
        Assert.Throws<InvalidOperationException>(() => _open[^1].LoadAsset<AtlasAsset>("common"));

        b.Unload(true);
        Assert.True(atlas.IsUnloaded);
        Assert.True(atlas.Page.IsUnloaded);
        Assert.True(gpu.Disposed);
    }

    [Fact]
    public void ManifestsRefuseInconsistentDependencyLists()
    {
        Assert.Contains("depend on each other", Assert.Throws<InvalidDataException>(() => new BundleManifest("m", [new("a.ass", ["b.ass"]), new("b.ass", ["a.ass"])])).Message);
        Assert.Contains("depend on itself", Assert.Throws<InvalidDataException>(() => new BundleManifest("m", [new("a.ass", ["a.ass"])])).Message);
        Assert.Contains("does not list", Assert.Throws<InvalidDataException>(() => new BundleManifest("m", [new("a.ass", ["c.ass"])])).Message);
        Assert.Contains("not a lower-case name", Assert.Throws<InvalidDataException>(() => new BundleManifest("m", [new("A.ass", [])])).Message);
        var m = BundleManifest.Parse("m", new BundleManifest("m", [new("a.ass", ["c.ass", "b.ass"]), new("b.ass", ["c.ass"]), new("c.ass", [])]).ToJson());
        Assert.Equal(new[] { "c.ass", "b.ass" }, m.GetAllDependencies("a.ass"));
        Assert.Empty(m.GetAllDependencies("unknown.ass"));
    }

    [Theory]
    [InlineData("""{ "format": 1, "page": "p.png", "width": 4, "height": 4, "sprites": [ { "name": "a", "x": 3, "y": 0, "width": 2, "height": 1 } ] }""", "reaches outside the 4 x 4 page")]
    [InlineData("""{ "format": 1, "page": "p.png", "width": 4, "height": 4, "sprites": [ { "name": "a", "x": 0, "y": 0, "width": 2, "height": 2, "border": { "left": 2, "right": 1 } } ] }""", "the border is wider or taller")]
    [InlineData("""{ "format": 1, "page": "p.png", "width": 8, "height": 4, "sprites": [] }""", "the table says 8 x 4")]
    [InlineData("""{ "format": 1, "page": "p.png", "width": 4, "height": 4, "sprites": [ { "name": "a", "x": 0, "y": 0, "width": 1, "height": 1 }, { "name": "a", "x": 1, "y": 0, "width": 1, "height": 1 } ] }""", "listed twice")]
    public void AtlasTablesAreCheckedAgainstTheirPage(string table, string reason)
    {
        byte[] page = PngEncoder.Encode(new RgbaImage(4, 4));
        var ex = Assert.Throws<InvalidDataException>(() => AtlasTable.Parse("a", Encoding.UTF8.GetBytes(table), _ => page));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void TheToolkitGetsItsAtlasAndTextureOncePerAssetAndLosesThemOnUnload()
    {
        WriteCommon();
        var b = ResourceBundle.Open(PathOf("common.ass"), _registry, _loaded);
        var asset = b.LoadAsset<AtlasAsset>("common")!;
        var atlas = asset.ToAtlas();
        Assert.Same(atlas, asset.ToAtlas());
        Assert.Equal((4, 4), (atlas.Texture.Width, atlas.Texture.Height));
        var cancel = atlas.GetSprite("cancel")!;
        Assert.Equal((2, 0, 2, 4, 1, 1, 6), (cancel.X, cancel.Y, cancel.Width, cancel.Height, cancel.BorderLeft, cancel.PaddingTop, cancel.FullHeight));
        Assert.Equal(new[] { "ok", "cancel" }, atlas.GetSpriteNames());

        b.Unload(true);
        Assert.True(atlas.Texture.IsDisposed);
    }

    private sealed class Disposable : IDisposable
    {
        public bool Disposed;

        public void Dispose() => Disposed = true;
    }

    private static void Truncate(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        File.WriteAllBytes(path, b[..(b.Length - 30)]);
    }

    private static void Rewrite(string path, Action<ZipArchive> change)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Update);
        change(zip);
    }

    private static void Replace(ZipArchive zip, string entry, string text)
    {
        zip.GetEntry(entry)!.Delete();
        using var s = zip.CreateEntry(entry).Open();
        s.Write(Encoding.UTF8.GetBytes(text));
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
