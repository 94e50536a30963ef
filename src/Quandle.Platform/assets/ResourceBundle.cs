using System.IO.Compression;
using Quandle.Platform.Log;

namespace Quandle.Platform.Assets;

/// <summary>
/// An open bundle file (a zip container with index.json). Opening reads and checks the index; assets are
/// read on first request and kept, so asking twice gives the same object. The file stays open until
/// <see cref="Unload"/>; with true, the assets loaded from it are unloaded as well. Main thread only.
/// </summary>
public sealed class ResourceBundle
{
    /// <summary>The largest entry read into memory; a bigger one is treated as damage.</summary>
    public const long MaxEntryBytes = 1L << 30;

    /// <summary>The buffer an entry is first read into; it doubles as long as the data lasts.</summary>
    private const int FirstReadBytes = 64 * 1024;

    private readonly FileStream _file;
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);
    private readonly ComponentLoaderRegistry _components;

    private ResourceBundle(string path, FileStream file, ZipArchive zip, BundleIndex index, ComponentLoaderRegistry components, LoadedBundles loaded)
    {
        Loaded = loaded;
        FilePath = path;
        Name = System.IO.Path.GetFileName(path);
        _file = file;
        _zip = zip;
        Index = index;
        _components = components;
    }

    /// <summary>The file name ("loginview.ass", or "res" for the master bundle).</summary>
    public string Name { get; }

    public string FilePath { get; }

    public BundleIndex Index { get; }

    public bool IsUnloaded { get; private set; }

    public IEnumerable<Asset> LoadedAssets => _loaded.Values;

    /// <summary>The set this bundle belongs to while it is open; its templates find their dependencies there.</summary>
    public LoadedBundles Loaded { get; }

    /// <summary>Opens a bundle file; throws <see cref="BundleException"/> saying why it cannot be used.</summary>
    /// <param name="loaded">The open bundles the new one joins (where its templates find their dependencies); a set of its own when none is given.</param>
    public static ResourceBundle Open(string path, ComponentLoaderRegistry? components = null, LoadedBundles? loaded = null)
    {
        FileStream file;
        try
        {
            // Delete sharing lets an update rename a new file over this one while it is open.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new BundleException(path, "the file does not exist", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundleException(path, "the file cannot be read: " + ex.Message, ex);
        }
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            var indexEntry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException($"it has no {BundleIndex.EntryName}");
            var index = BundleIndex.Parse(ReadEntry(indexEntry));
            foreach (var e in index.Entries)
            {
                if (zip.GetEntry(e.Entry) is null) throw new InvalidDataException($"the asset '{e.Name}' names the entry '{e.Entry}', which the container lacks");
            }
            loaded ??= new LoadedBundles();
            var bundle = new ResourceBundle(path, file, zip, index, components ?? ComponentLoaderRegistry.Empty, loaded);
            loaded.Add(bundle);
            return bundle;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            if (zip is not null) zip.Dispose();
            else file.Dispose();
            string reason = ex is InvalidDataException && zip is null ? "not a readable zip container (damaged or truncated): " + ex.Message : ex.Message;
            throw new BundleException(path, reason, ex);
        }
    }

    /// <summary>Opens a bundle file, or logs one error line naming the file and returns null.</summary>
    public static ResourceBundle? LoadFromFile(string path, ComponentLoaderRegistry? components = null, LoadedBundles? loaded = null)
    {
        loaded ??= new LoadedBundles();
        try
        {
            return Open(path, components, loaded);
        }
        catch (BundleException ex)
        {
            loaded.Log.Error("Unable to open resource bundle: " + ex.Message);
            return null;
        }
    }

    public bool Contains(string assetName) => Index.Find(assetName) is not null;

    /// <summary>
    /// The asset of that name as T. A name the bundle does not list, or an asset of another type, gives null
    /// and an error line; an asset that is listed but damaged throws <see cref="AssetLoadException"/>.
    /// </summary>
    public T? LoadAsset<T>(string assetName) where T : Asset => (T?)LoadAsset(assetName, typeof(T));

    public Asset? LoadAsset(string assetName, Type assetClass)
    {
        if (IsUnloaded) throw new InvalidOperationException($"the bundle '{Name}' was unloaded; '{assetName}' cannot be read from it");
        var entry = Index.Find(assetName);
        if (entry is null)
        {
            Loaded.Log.Error($"The resource bundle '{Name}' has no asset '{assetName}'");
            return null;
        }
        var cls = AssetTypeNames.ClassOf(entry.Type);
        if (!assetClass.IsAssignableFrom(cls))
        {
            Loaded.Log.Error($"The asset '{assetName}' of resource bundle '{Name}' is {AssetTypeNames.WithArticle(entry.Type.ToName())}, not {AssetTypeNames.WithArticle(BundleAssetResolver.KindName(assetClass))}");
            return null;
        }
        if (_loaded.TryGetValue(assetName, out var cached)) return cached;
        var asset = Read(entry);
        asset.BundleName = Name;
        _loaded[assetName] = asset;
        return asset;
    }

    private Asset Read(BundleIndexEntry entry)
    {
        try
        {
            byte[] data = ReadEntry(entry.Entry);
            return entry.Type switch
            {
                AssetType.Template => NodeTemplateReader.Read(entry.Name, data, new BundleAssetResolver(this), _components),
                AssetType.Atlas => AtlasTable.Parse(entry.Name, data, ReadEntry),
                AssetType.Texture => new TextureAsset(entry.Name, data),
                AssetType.Font => new FontAsset(entry.Name, data),
                AssetType.AudioClip => new AudioClipAsset(entry.Name, data),
                AssetType.Text => new TextAsset(entry.Name, data),
                AssetType.Manifest => BundleManifest.Parse(entry.Name, data),
                _ => throw new InvalidDataException($"no reader for {entry.Type}"),
            };
        }
        catch (TemplateFormatException ex)
        {
            throw new AssetLoadException(Name, entry.Name, ex.Reason, ex.NodePath, ex.Field, ex);
        }
        catch (AssetLoadException)
        {
            throw;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            throw new AssetLoadException(Name, entry.Name, $"the {entry.Type.ToName()} '{entry.Entry}' is damaged: {ex.Message}", inner: ex);
        }
    }

    /// <summary>The bytes of a zip entry of this bundle, checked against the entry's CRC.</summary>
    internal byte[] ReadEntry(string entryName)
    {
        if (IsUnloaded) throw new InvalidOperationException($"the bundle '{Name}' was unloaded");
        var entry = _zip.GetEntry(entryName) ?? throw new FileNotFoundException($"the bundle has no entry '{entryName}'");
        return ReadEntry(entry);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes) throw new InvalidDataException($"the entry '{entry.FullName}' claims {entry.Length} bytes");
        // The length is only the container's claim: the buffer grows with the data that really comes, so a
        // damaged header cannot make the reader allocate what the entry does not hold.
        long claimed = entry.Length;
        var data = new byte[Math.Min(claimed, FirstReadBytes)];
        int filled = 0;
        using (var s = entry.Open())
        {
            while (filled < claimed)
            {
                if (filled == data.Length) Array.Resize(ref data, (int)Math.Min(claimed, 2L * data.Length));
                int read = s.Read(data, filled, data.Length - filled);
                if (read == 0) throw new InvalidDataException($"the entry '{entry.FullName}' is truncated ({filled} of the {claimed} bytes it claims)");
                filled += read;
            }
            if (s.ReadByte() >= 0) throw new InvalidDataException($"the entry '{entry.FullName}' is longer than it claims");
        }
        if (Crc32Checksum.Compute(data) != entry.Crc32) throw new InvalidDataException($"the entry '{entry.FullName}' is damaged (CRC mismatch)");
        return data;
    }

    /// <summary>Closes the file. With true, every asset loaded from the bundle is unloaded too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        Loaded.Remove(this);
        _zip.Dispose();
        _file.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values) asset.Unload();
        }
        _loaded.Clear();
    }

    public override string ToString() => $"bundle {Name}";
}
