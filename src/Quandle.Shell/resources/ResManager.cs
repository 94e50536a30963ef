using System.Collections;
using Extension;
using Quandle.Platform.Assets;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Loads the game's assets from the resource bundles under the data directory's "res/" folder. Bundles are
/// held by reference counts that follow the manifest: a bundle, while loaded, holds one reference on each
/// bundle of its full dependency list, taken when it is loaded and given back when it is unloaded, so a
/// bundle stays loaded while anything that depends on it does, however often either is referenced.
/// Also caches node templates and atlases by name and answers translated texts. Main thread only.
/// </summary>
public sealed class ResManager : Manager
{
    /// <summary>The master bundle's file name (no extension).</summary>
    public const string MasterBundleName = "res";

    private readonly Dictionary<string, string[]> _heldDependencies = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    /// <summary>The component loaders its templates are read with (the shell's fixed set unless a test gives its own).</summary>
    internal ComponentLoaderRegistry Components { get; set; } = TemplateComponents.All;

    /// <summary>The resource folder (data directory + "res/"), set by <see cref="Initialize"/>.</summary>
    public string ResPath { get; private set; } = string.Empty;

    /// <summary>Dependency lists of all bundles; empty until a master bundle has been read.</summary>
    internal BundleManifest manifest = new(BundleManifest.AssetName, []);

    /// <summary>Bundles held by reference counting, by bundle file name (same keys as <see cref="refCount"/>).</summary>
    internal readonly Dictionary<string, ResourceBundle> assets = new(StringComparer.Ordinal);

    internal readonly Dictionary<string, int> refCount = new(StringComparer.Ordinal);

    /// <summary>The translation table of the current language.</summary>
    internal readonly Dictionary<string, string> language = new(StringComparer.Ordinal);

    /// <summary>Node templates cached by asset name.</summary>
    internal readonly Dictionary<string, NodeTemplate> templates = new(StringComparer.Ordinal);

    /// <summary>Atlas assets cached by name, each holding one reference of its bundle as a cached template does.</summary>
    internal readonly Dictionary<string, AtlasAsset> atlases = new(StringComparer.Ordinal);

    /// <summary>
    /// The manager goes with its shell, and so do the bundles it holds: their files close and they leave the
    /// process's list of loaded bundles, where a later shell's templates would otherwise find them.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var bundle in assets.Values) bundle.Unload(false);
        assets.Clear();
        refCount.Clear();
        _heldDependencies.Clear();
        templates.Clear();
        atlases.Clear();
    }

    /// <summary>
    /// Sets the resource folder, reads the manifest from the master bundle and loads the device language's
    /// table. Bundles and templates already held stay held.
    /// </summary>
    public void Initialize()
    {
        ResPath = Shell.DataPath + "res/";
        var master = ResourceBundle.LoadFromFile(ResPath + MasterBundleName, Components, Shell.Bundles);
        if (master is not null)
        {
            try
            {
                var read = master.LoadAsset<BundleManifest>(BundleManifest.AssetName);
                if (read is not null) manifest = read;
            }
            catch (AssetLoadException ex)
            {
                // The previous manifest stays: a damaged master bundle must not drop the dependency lists.
                XDebug.LogError(Shell, "ResManager.Initialize: " + ex.Message);
            }
            finally
            {
                master.Unload(false);
            }
        }
        LoadLanguage(string.Format("language_{0}", DeviceLanguage.GetLanguageName(Shell.App)));
    }

    /// <summary>The bundle file name of a name: lower case, with the bundle extension appended when missing.</summary>
    public static string BundleFileName(string name)
    {
        string lower = name.ToLowerInvariant();
        return lower.EndsWith(AppConfig.ExtName, StringComparison.Ordinal) ? lower : lower + AppConfig.ExtName;
    }

    public bool HasBundle(string name) => File.Exists(ResPath + BundleFileName(name));

    /// <summary>References the bundle (with its dependencies) and returns it; null when its file is missing or damaged.</summary>
    internal ResourceBundle? LoadBundle(string name) => LoadBundleRef(BundleFileName(name));

    /// <summary>Releases one reference of the bundle when it is held; otherwise nothing.</summary>
    internal void UnloadBundle(string name)
    {
        string bundleName = BundleFileName(name);
        if (refCount.ContainsKey(bundleName)) UnloadBundleRef(bundleName);
    }

    private ResourceBundle? LoadBundleRef(string bundleName)
    {
        if (refCount.TryGetValue(bundleName, out int count))
        {
            refCount[bundleName] = count + 1;
            return assets[bundleName];
        }
        if (!_loading.Add(bundleName))
        {
            XDebug.LogError(Shell, $"ResManager: the bundle '{bundleName}' depends on itself through its dependencies");
            return null;
        }
        try
        {
            var taken = new List<string>();
            foreach (var dependency in manifest.GetAllDependencies(bundleName))
            {
                if (LoadBundleRef(dependency) is not null) taken.Add(dependency);
            }
            var bundle = ResourceBundle.LoadFromFile(ResPath + bundleName, Components, Shell.Bundles);
            if (bundle is null)
            {
                // Nothing will hold the dependencies taken for a bundle that did not load.
                for (int i = taken.Count - 1; i >= 0; i--) UnloadBundleRef(taken[i]);
                return null;
            }
            assets[bundleName] = bundle;
            refCount[bundleName] = 1;
            _heldDependencies[bundleName] = taken.ToArray();
            return bundle;
        }
        finally
        {
            _loading.Remove(bundleName);
        }
    }

    private void UnloadBundleRef(string bundleName)
    {
        if (!refCount.TryGetValue(bundleName, out int count)) return;
        if (count > 1)
        {
            refCount[bundleName] = count - 1;
            return;
        }
        var bundle = assets[bundleName];
        assets.Remove(bundleName);
        refCount.Remove(bundleName);
        DropCachedOf(bundleName);
        bundle.Unload(true);
        if (_heldDependencies.Remove(bundleName, out var dependencies))
        {
            foreach (var dependency in dependencies) UnloadBundleRef(dependency);
        }
    }

    /// <summary>Forgets the cached templates and atlases of a bundle that is being unloaded.</summary>
    private void DropCachedOf(string bundleName)
    {
        DropCachedOf(templates, bundleName);
        DropCachedOf(atlases, bundleName);
    }

    private static void DropCachedOf<T>(Dictionary<string, T> cache, string bundleName) where T : Asset
    {
        List<string>? stale = null;
        foreach (var (name, asset) in cache)
        {
            if (asset.BundleName == bundleName) (stale ??= new List<string>()).Add(name);
        }
        if (stale is null) return;
        foreach (var name in stale) cache.Remove(name);
    }

    /// <summary>Replaces the translation table with the text asset of the same name in that bundle. A missing bundle keeps the current table.</summary>
    public void LoadLanguage(string name)
    {
        var text = ReadDirect<TextAsset>(name);
        if (text is null) return;
        language.Clear();
        TranslationText.ReadPairs(text.Text, language);
    }

    /// <summary>The translation of the key; the key itself when there is none or translation is off.</summary>
    public string GetText(string key)
    {
        key ??= string.Empty;
        if (!Shell.Config.IsTrans) return key;
        return language.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The audio clip of that name from its bundle, read without holding the bundle; null when missing.</summary>
    public AudioClipAsset? LoadAudioClip(string name) => ReadDirect<AudioClipAsset>(name);

    /// <summary>The chat word list of that name from its bundle; empty when it is missing or empty.</summary>
    public string[] LoadChatVulgarChars(string name)
    {
        var text = ReadDirect<TextAsset>(name);
        return text is null ? Array.Empty<string>() : TranslationText.ReadWordList(text.Text);
    }

    /// <summary>
    /// References the bundle named after the asset and returns its asset of type T. When the asset cannot
    /// be had (no bundle, no such asset, a damaged one) no reference is kept.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : Asset
    {
        var bundle = LoadBundle(name);
        if (bundle is null) return null;
        T? asset;
        try
        {
            asset = bundle.LoadAsset<T>(name);
        }
        catch
        {
            UnloadBundle(name);
            throw;
        }
        if (asset is null) UnloadBundle(name);
        return asset;
    }

    /// <summary>The cached template of that name, or loads it (holding one reference of its bundle) and caches it.</summary>
    public NodeTemplate? LoadTemplate(string name)
    {
        if (templates.TryGetValue(name, out var cached)) return cached;
        var template = LoadAsset<NodeTemplate>(name);
        if (template is not null) templates[name] = template;
        return template;
    }

    /// <summary>
    /// The atlas that scripts name <paramref name="name"/>: the atlas asset of that name (an atlas folder of the
    /// game source), or the atlas that the template of that name carries. Either is cached by name and holds
    /// one reference of its bundle until <see cref="UnloadAsset"/>. Null when the bundle or the asset is
    /// missing, or the template carries no atlas.
    /// </summary>
    public Atlas? LoadAtlas(string name)
    {
        if (templates.TryGetValue(name, out var cachedTemplate)) return AtlasTemplates.AtlasOf(cachedTemplate, Engine);
        if (atlases.TryGetValue(name, out var cachedAtlas)) return cachedAtlas.ToAtlas();
        // This reference only keeps the bundle open while its index says which kind the asset is; the asset
        // loaded below takes its own.
        var bundle = LoadBundle(name);
        if (bundle is null) return null;
        try
        {
            var type = bundle.Index.Find(name)?.Type;
            if (type is not (AssetType.Atlas or AssetType.Template or null))
            {
                XDebug.LogError(Shell, $"ResManager.LoadAtlas: the asset '{name}' of resource bundle '{bundle.Name}' is {AssetTypeNames.WithArticle(type.Value.ToName())}, neither an atlas nor a template");
                return null;
            }
            if (type != AssetType.Atlas)
            {
                var template = LoadTemplate(name);
                return template is null ? null : AtlasTemplates.AtlasOf(template, Engine);
            }
            var asset = LoadAsset<AtlasAsset>(name);
            if (asset is null) return null;
            Atlas atlas;
            try
            {
                atlas = asset.ToAtlas();
            }
            catch
            {
                UnloadBundle(name);
                throw;
            }
            atlases[name] = asset;
            return atlas;
        }
        finally
        {
            UnloadBundle(name);
        }
    }

    /// <summary>
    /// With true, drops the cached template or atlas of that name and releases one reference of its bundle;
    /// with false, nothing.
    /// </summary>
    public void UnloadAsset(string name, bool unloadAll)
    {
        if (!unloadAll) return;
        templates.Remove(name);
        atlases.Remove(name);
        UnloadBundle(name);
    }

    /// <summary>After one frame, calls <paramref name="func"/> once (the script preloads what it needs there).</summary>
    public void PreloadRes(Action? func) => StartTask(LoadTemplates(func));

    private static IEnumerator LoadTemplates(Action? func)
    {
        yield return null;
        func?.Invoke();
    }

    /// <summary>Reads one asset from its bundle file without reference counting, then closes the file and keeps the asset.</summary>
    private T? ReadDirect<T>(string name) where T : Asset
    {
        var bundle = ResourceBundle.LoadFromFile(ResPath + BundleFileName(name), Components, Shell.Bundles);
        if (bundle is null) return null;
        try
        {
            return bundle.LoadAsset<T>(name);
        }
        catch (AssetLoadException ex)
        {
            XDebug.LogError(Shell, "ResManager: " + ex.Message);
            return null;
        }
        finally
        {
            bundle.Unload(false);
        }
    }
}
