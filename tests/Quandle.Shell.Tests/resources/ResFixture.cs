using System.Text;
using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Assets;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Shell.Tests.Resources;

/// <summary>An engine running a shell of its own with a resource manager on a node, and helpers that write bundles into its res/ folder.</summary>
internal sealed class ResFixture : IDisposable
{
    public ResFixture(string systemLanguage = "English")
    {
        Folder = Directory.CreateTempSubdirectory("quandle-res-").FullName;
        var log = new EngineLog { StderrEnabled = false };
        log.AddSink(Log);
        Engine = new Engine(new EngineOptions
        {
            Log = log,
            App = new AppEnvironment
            {
                PersistentDataPath = Path.Combine(Folder, "appdata"),
                StreamingAssetsPath = Path.Combine(Folder, "assets"),
                SystemLanguage = systemLanguage,
            },
        });
        Shell = new ShellContext(Engine);
        Directory.CreateDirectory(ResPath);
        Res = Engine.CreateNode("Main").AddComponent<ResManager>();
    }

    public string Folder { get; }
    public Engine Engine { get; }
    public ShellContext Shell { get; }
    public ResManager Res { get; }
    public MemoryLogSink Log { get; } = new();

    public string ResPath => Shell.DataPath + "res/";

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void WriteManifest(params (string Bundle, string[] Dependencies)[] bundles)
    {
        var w = new BundleWriter();
        var manifest = new BundleManifest(BundleManifest.AssetName, bundles.Select(b => new KeyValuePair<string, string[]>(b.Bundle, b.Dependencies)));
        w.AddAsset(BundleManifest.AssetName, AssetType.Manifest, "manifest.json", manifest.ToJson());
        w.Save(ResPath + ResManager.MasterBundleName);
    }

    public void WriteText(string name, string text) => WriteBundle(name, (name, AssetType.Text, Encoding.UTF8.GetBytes(text)));

    public void WriteTemplate(string name, string? json = null) =>
        WriteBundle(name, (name, AssetType.Template, Encoding.UTF8.GetBytes(json ?? $$"""{ "format": 1, "root": { "name": "{{name}}" } }""")));

    public void WriteBundle(string bundleName, params (string Asset, AssetType Type, byte[] Data)[] assets)
    {
        var w = new BundleWriter();
        foreach (var (asset, type, data) in assets) w.AddAsset(asset, type, asset + ".data", data);
        w.Save(ResPath + ResManager.BundleFileName(bundleName));
    }

    /// <summary>The invariant: held bundles and counts have the same keys, every count is positive.</summary>
    public void AssertConsistent()
    {
        Assert.Equal(Res.assets.Keys.Order(), Res.refCount.Keys.Order());
        Assert.All(Res.refCount.Values, c => Assert.True(c > 0));
        foreach (var (name, bundle) in Res.assets) Assert.False(bundle.IsUnloaded, name);
    }

    public void Dispose()
    {
        foreach (var b in Res.assets.Values) b.Unload(true);
        if (!Engine.IsShutDown) Engine.Shutdown();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
