using Framework;
using Quandle.Host;
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Window;

/// <summary>
/// The hidden verb <c>quandle ui-template RES_FOLDER NAME [run options]</c>: opens the bundle of the
/// template NAME from a res/ folder (a packer output's data/res), with the bundles its manifest says it
/// needs, and shows the template in the window. A template without an interface root of its own is put
/// under one with a camera. A template that does not load is reported, with its bundle, asset, node and
/// field, before any window opens.
/// </summary>
public static class UiTemplateScene
{
    public const int LoadFailedExitCode = 1;

    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count < 2 || args[0].StartsWith("--", StringComparison.Ordinal) || args[1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("ui-template needs a bundle folder and a template name: quandle ui-template RES_FOLDER NAME [options]");
        string folder = args[0], name = args[1];
        var options = HostOptions.Parse(args.Skip(2).ToList());
        var opened = new List<ResourceBundle>();
        try
        {
            NodeTemplate template;
            try
            {
                template = Load(folder, name, opened);
            }
            catch (Exception ex) when (ex is BundleException or AssetLoadException or FileNotFoundException)
            {
                Console.Error.WriteLine($"quandle ui-template: {ex.Message}");
                return LoadFailedExitCode;
            }
            return RaylibWindowHost.Run(options, (engine, _) => Show(engine, template));
        }
        finally
        {
            foreach (var b in opened) b.Unload(true);
        }
    }

    /// <summary>Opens the template's dependencies (in the manifest's load order), then its bundle, and reads it.</summary>
    private static NodeTemplate Load(string folder, string name, List<ResourceBundle> opened)
    {
        TemplateComponents.EnsureRegistered();
        string bundleName = BundleNames.FileNameOf(name);
        string master = Path.Combine(folder, ResManager.MasterBundleName);
        // One set for the template and its dependencies, so that its references find them.
        var loaded = new LoadedBundles();
        if (File.Exists(master))
        {
            var masterBundle = ResourceBundle.Open(master);
            try
            {
                var manifest = masterBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)
                    ?? throw new FileNotFoundException($"the master bundle '{master}' has no manifest");
                foreach (var dependency in manifest.GetAllDependencies(bundleName))
                    opened.Add(ResourceBundle.Open(Path.Combine(folder, dependency), loaded: loaded));
            }
            finally
            {
                masterBundle.Unload(true);
            }
        }
        var bundle = ResourceBundle.Open(Path.Combine(folder, bundleName), loaded: loaded);
        opened.Add(bundle);
        if (!bundle.Contains(name)) throw new FileNotFoundException($"the bundle '{bundleName}' has no template '{name}'");
        return bundle.LoadAsset<NodeTemplate>(name) ?? throw new FileNotFoundException($"'{name}' of the bundle '{bundleName}' is not a template");
    }

    private static void Show(Engine engine, NodeTemplate template)
    {
        var instance = template.Instantiate(engine);
        if (instance.GetComponentInChildren<UiRoot>(includeInactive: true) is not null) return;
        var root = engine.CreateNode("UI Root");
        root.AddComponent<UiRoot>();
        engine.CreateNode("Camera", root).AddComponent<UiCamera>();
        instance.SetParent(root, worldPositionStays: false);
    }
}
