using Framework;
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Scenes;

/// <summary>
/// The verb <c>ui-template RES_FOLDER NAME [options]</c>: opens the bundle of the template NAME from a
/// res/ folder (a packer output's data/res), with the bundles its manifest says it needs, and shows the
/// template in the window. A template without an interface root of its own is put under one with a
/// camera. A template that does not load is reported, with its bundle, asset, node and field, before any
/// window opens.
/// </summary>
public static class UiTemplateScene
{
    public const int LoadFailedExitCode = 1;

    public static int Run(string folder, string name, SceneArguments arguments)
    {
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
                Console.Error.WriteLine($"{Program.Name} ui-template: {ex.Message}");
                return LoadFailedExitCode;
            }
            return arguments.Show((engine, _) => Show(engine, template));
        }
        finally
        {
            foreach (var b in opened) b.Unload(true);
        }
    }

    /// <summary>Opens the template's dependencies (in the manifest's load order), then its bundle, and reads it.</summary>
    private static NodeTemplate Load(string folder, string name, List<ResourceBundle> opened)
    {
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
                    opened.Add(ResourceBundle.Open(Path.Combine(folder, dependency), TemplateComponents.All, loaded));
            }
            finally
            {
                masterBundle.Unload(true);
            }
        }
        var bundle = ResourceBundle.Open(Path.Combine(folder, bundleName), TemplateComponents.All, loaded);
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
