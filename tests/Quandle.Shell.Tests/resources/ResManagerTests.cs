using Framework;
using Quandle.Platform.Assets;

namespace Quandle.Shell.Tests.Resources;

public sealed class ResManagerTests : IDisposable
{
    private readonly ResFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ResManager Res => _f.Res;

    [Fact]
    public void ATemplateLoadedTwiceHoldsOneReferenceUntilItIsUnloaded()
    {
        _f.WriteManifest(("loginview.ass", []));
        _f.WriteTemplate("LoginView");
        Res.Initialize();

        var first = Res.LoadTemplate("LoginView");
        Assert.NotNull(first);
        Assert.Same(first, Res.LoadTemplate("LoginView"));
        Assert.Equal(1, Res.refCount["loginview.ass"]);

        Res.UnloadAsset("LoginView", false);
        Assert.Equal(1, Res.refCount["loginview.ass"]);
        Assert.Same(first, Res.templates["LoginView"]);

        Res.UnloadAsset("LoginView", true);
        Assert.Empty(Res.assets);
        Assert.Empty(Res.templates);
        Assert.True(first!.IsUnloaded);
        _f.AssertConsistent();
    }

    // Sequences of references (+) and releases (-) of bundles, and what each leaves held (bundle=count).
    // The manifest: a -> [c, b], b -> [c], c -> [], d -> [b] (full lists, dependencies first).
    [Theory]
    [InlineData("+b +b -b", "b=1 c=1")]
    [InlineData("+b +b -b -b", "")]
    [InlineData("+a", "a=1 b=1 c=2")]
    [InlineData("+a +a -a", "a=1 b=1 c=2")]
    [InlineData("+a +a -a -a", "")]
    [InlineData("+a +d -a", "b=1 c=1 d=1")]
    [InlineData("+c +a -a", "c=1")]
    [InlineData("+a -c -c -c -a", "")]               // extra releases of a dependency unload it; its holders still release cleanly
    [InlineData("-a +a -a -a", "")]                  // releasing what is not held does nothing
    public void ReferenceCountsFollowTheManifest(string steps, string held)
    {
        _f.WriteManifest(("a.ass", ["c.ass", "b.ass"]), ("b.ass", ["c.ass"]), ("c.ass", []), ("d.ass", ["b.ass"]));
        foreach (var name in new[] { "a", "b", "c", "d" }) _f.WriteText(name, name);
        Res.Initialize();

        foreach (var step in steps.Split(' '))
        {
            if (step[0] == '+') Assert.NotNull(Res.LoadBundle(step[1..]));
            else Res.UnloadBundle(step[1..]);
            _f.AssertConsistent();
        }
        string actual = string.Join(" ", Res.refCount.OrderBy(p => p.Key).Select(p => $"{p.Key[..^4]}={p.Value}"));
        Assert.Equal(held, actual);
    }

    [Fact]
    public void ADependencyStaysLoadedWhileItsDependentIsHeld()
    {
        _f.WriteManifest(("a.ass", ["b.ass"]), ("b.ass", []));
        _f.WriteText("a", "a");
        _f.WriteText("b", "b");
        Res.Initialize();

        var b = Res.LoadBundle("a") is not null ? Res.assets["b.ass"] : null;
        Res.LoadBundle("a");
        Res.UnloadBundle("a");
        Assert.True(Res.assets.ContainsKey("a.ass") && Res.assets.ContainsKey("b.ass"));
        Res.UnloadBundle("a");
        Assert.Empty(Res.assets);
        Assert.True(b!.IsUnloaded);
    }

    [Fact]
    public void TheBundlesItHoldsCloseWithTheManager()
    {
        // A later manager of the same shell must not find them among the shell's open bundles.
        _f.WriteManifest(("a.ass", ["b.ass"]), ("b.ass", []));
        _f.WriteText("a", "a");
        _f.WriteText("b", "b");
        Res.Initialize();
        Assert.NotNull(Res.LoadBundle("a"));
        var held = Res.assets.Values.ToList();
        Assert.NotNull(_f.Shell.Bundles.Find("b.ass"));

        _f.Engine.Destroy(Res);
        _f.Engine.Step(1f / 60);
        Assert.All(held, b => Assert.True(b.IsUnloaded));
        Assert.Null(_f.Shell.Bundles.Find("a.ass"));
        Assert.Null(_f.Shell.Bundles.Find("b.ass"));
        Assert.Empty(Res.assets);
    }

    [Fact]
    public void HasBundleAppliesTheNamingRule()
    {
        _f.WriteTemplate("LoginView");
        Res.Initialize();
        Assert.True(Res.HasBundle("LoginView"));
        Assert.True(Res.HasBundle("loginview.ass"));
        Assert.True(Res.HasBundle("LOGINVIEW.ass"));
        Assert.False(Res.HasBundle("LoginView2"));
    }

    [Fact]
    public void AMissingBundleHoldsNothingAndNamesTheFileOnce()
    {
        _f.WriteManifest(("a.ass", ["gone.ass"]), ("gone.ass", []), ("nope.ass", []));
        _f.WriteText("a", "a");
        Res.Initialize();
        _f.Log.Clear();

        Assert.Null(Res.LoadTemplate("Nope"));
        Assert.Empty(Res.assets);
        var line = Assert.Single(_f.Errors);
        Assert.Contains(_f.ResPath + "nope.ass", line);

        // A present bundle with a missing dependency still loads; the dependency holds no entry.
        Assert.NotNull(Res.LoadBundle("a"));
        Assert.Equal(new[] { "a.ass" }, Res.assets.Keys);
        Res.UnloadBundle("a");
        Assert.Empty(Res.assets);
        _f.AssertConsistent();
    }

    [Fact]
    public void ABundleThatFailsToLoadGivesBackTheDependenciesItTook()
    {
        _f.WriteManifest(("a.ass", ["b.ass"]), ("b.ass", []));
        _f.WriteText("b", "b");
        File.WriteAllText(_f.ResPath + "a.ass", "not a zip");
        Res.Initialize();
        Assert.Null(Res.LoadBundle("a"));
        Assert.Empty(Res.assets);
        Assert.Contains(_f.Errors, e => e.Contains("a.ass") && e.Contains("not a readable zip container"));
    }

    [Fact]
    public void ADamagedTemplateNamesWhereItIsWrongAndKeepsNoReference()
    {
        _f.WriteManifest(("loginview.ass", []));
        _f.WriteTemplate("LoginView", """{ "format": 1, "root": { "name": "LoginView", "children": [ { "name": "Ok", "scale": "big" } ] } }""");
        Res.Initialize();
        var ex = Assert.Throws<AssetLoadException>(() => Res.LoadTemplate("LoginView"));
        Assert.Equal(("loginview.ass", "LoginView", "LoginView/Ok", "scale"), (ex.Bundle, ex.Asset, ex.NodePath, ex.Field));
        Assert.Empty(Res.assets);
        Assert.Empty(Res.templates);
    }

    [Fact]
    public void LoadAssetTakesAReferencePerCallAndATemplateInstantiates()
    {
        _f.WriteManifest(("loginview.ass", []));
        _f.WriteTemplate("LoginView", """{ "format": 1, "root": { "name": "LoginView", "children": [ { "name": "Ok" } ] } }""");
        Res.Initialize();
        var t = Res.LoadAsset<NodeTemplate>("LoginView")!;
        Assert.Same(t, Res.LoadAsset<NodeTemplate>("LoginView"));
        Assert.Equal(2, Res.refCount["loginview.ass"]);
        Assert.Null(Res.LoadAsset<TextAsset>("LoginView"));    // the wrong type: null, and no reference kept
        Assert.Equal(2, Res.refCount["loginview.ass"]);
        Assert.Equal("Ok", t.Instantiate(_f.Engine).GetChild(0).Name);
    }

    [Fact]
    public void AnAtlasAssetIsFoundByNameAndHeldOnceUntilItIsUnloaded()
    {
        _f.WriteManifest(("ui.ass", []), ("notes.ass", []), ("broken.ass", []));
        var w = new BundleWriter();
        w.AddAsset("ui", AssetType.Atlas, "ui.atlas.json", System.Text.Encoding.UTF8.GetBytes("""
            { "format": 1, "page": "ui.png", "width": 16, "height": 8, "sprites": [ { "name": "ok", "x": 0, "y": 0, "width": 8, "height": 8 } ] }
            """));
        w.AddEntry("ui.png", PngEncoder.Encode(new RgbaImage(16, 8)));
        w.Save(_f.ResPath + "ui.ass");
        _f.WriteText("notes", "not an atlas");
        _f.WriteBundle("broken", ("broken", AssetType.Atlas, "{"u8.ToArray()));
        Res.Initialize();

        var atlas = Res.LoadAtlas("ui")!;
        Assert.Equal(("ui", true), (atlas.Name, atlas.Contains("ok")));
        Assert.Same(atlas, Res.LoadAtlas("ui"));
        Assert.Equal(1, Res.refCount["ui.ass"]);

        Assert.Null(Res.LoadAtlas("notes"));
        Assert.Contains(_f.Errors, e => e == "ResManager.LoadAtlas: the asset 'notes' of resource bundle 'notes.ass' is a text, neither an atlas nor a template");
        Assert.Null(Res.LoadAtlas("absent"));
        Assert.Throws<AssetLoadException>(() => Res.LoadAtlas("broken"));
        Assert.Equal(["ui.ass"], Res.refCount.Keys);
        _f.AssertConsistent();

        var asset = Res.atlases["ui"];
        Res.UnloadAsset("ui", true);
        Assert.Empty(Res.assets);
        Assert.True(asset.IsUnloaded);
        Assert.NotSame(atlas, Res.LoadAtlas("ui"));
        Assert.Equal(1, Res.refCount["ui.ass"]);
    }

    [Fact]
    public void AudioClipsAndWordListsAreReadWithoutHoldingTheirBundles()
    {
        _f.WriteBundle("click", ("click", AssetType.AudioClip, Wav(8000, 800)));
        _f.WriteText("chatwords", "bad\r\n\r\nworse\\nstill\r\nlast\r\n");
        _f.WriteText("empty", "");
        Res.Initialize();

        var clip = Res.LoadAudioClip("click")!;
        Assert.Equal((8000, 0.1f), (clip.Frequency, clip.Length));
        Assert.Equal(new[] { "bad", "worse\nstill", "last" }, Res.LoadChatVulgarChars("chatwords"));
        Assert.Empty(Res.LoadChatVulgarChars("ChatWords"));   // same bundle file, but the asset keeps its name's case
        Assert.Empty(Res.LoadChatVulgarChars("empty"));
        Assert.Empty(Res.LoadChatVulgarChars("missing"));
        Assert.Null(Res.LoadAudioClip("missing"));
        Assert.Empty(Res.assets);
    }

    [Fact]
    public void PreloadResCallsTheFunctionOnceAfterAFrame()
    {
        int calls = 0;
        Res.PreloadRes(() => calls++);
        Assert.Equal(0, calls);
        _f.Engine.Run(3);
        Assert.Equal(1, calls);
        Res.PreloadRes(null);
        _f.Engine.Run(2);
    }

    [Fact]
    public void ASecondInitializeKeepsWhatIsHeldAndADamagedMasterKeepsTheManifest()
    {
        _f.WriteManifest(("a.ass", ["b.ass"]), ("b.ass", []));
        _f.WriteText("a", "a");
        _f.WriteText("b", "b");
        Res.Initialize();
        Res.LoadBundle("a");

        File.WriteAllText(_f.ResPath + "res", "garbage");
        Res.Initialize();
        Assert.Equal(2, Res.assets.Count);
        Assert.Equal(new[] { "b.ass" }, Res.manifest.GetAllDependencies("a.ass"));
        Assert.Contains(_f.Errors, e => e.Contains("res") && e.Contains("not a readable zip container"));
        Res.UnloadBundle("a");
        Assert.Empty(Res.assets);
    }

    private static byte[] Wav(int rate, int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }
}
