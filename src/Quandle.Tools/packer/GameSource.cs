/*
 * Lists the assets of a game source folder and checks that they can be packed under distinct
 * names. Scan walks the top level, sends atlas folders to ScanAtlases and the folders of the Kinds
 * table to ScanKind, and runs CheckNames once all assets are gathered. Problems go into the
 * caller's error list while the walk continues, so the returned object is fit for packing only if
 * that list stayed empty. Relative and Sorted also fix the path form and order that callers see.
 */
using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>
/// Finds the assets of a game source folder: one asset per file (per folder for atlases) in the folder of
/// its kind, named by its file name without the extension. Reports every file that does not belong, every
/// name that cannot be a bundle name, and every pair of assets that would share a bundle.
/// </summary>
public sealed class GameSource
{
    public const string ScriptsFolder = "lua";

    /// <summary>
    /// An empty extension list accepts any file. Two folders share the Text type; Scan tells them
    /// apart by folder name and flags the assets of languages/, which get the translation checks
    /// later.
    /// </summary>
    private static readonly (string Folder, AssetType Type, string[] Extensions)[] Kinds =
    [
        ("templates", AssetType.Template, [".json"]),
        ("textures", AssetType.Texture, [".png", ".jpg", ".jpeg"]),
        ("fonts", AssetType.Font, [".ttf", ".otf", ".ttc"]),
        ("audio", AssetType.AudioClip, [".wav", ".ogg"]),
        ("texts", AssetType.Text, []),
        ("languages", AssetType.Text, [".txt"]),
    ];

    public const string AtlasFolder = "atlases";

    /// <summary>
    /// Private, so that instances come only from Scan, after the name checks have run.
    /// </summary>
    private GameSource(string root, IReadOnlyList<SourceAsset> assets)
    {
        Root = root;
        Assets = assets;
    }

    public string Root { get; }

    public IReadOnlyList<SourceAsset> Assets { get; }

    public string ScriptsPath => Path.Combine(Root, ScriptsFolder);

    /// <summary>
    /// Only a missing root throws; every other problem is added to errors and the scan goes on.
    /// </summary>
    public static GameSource Scan(string root, List<PackError> errors)
    {
        if (!Directory.Exists(root)) throw new PackFailedException(root, "the game source folder does not exist");
        var assets = new List<SourceAsset>();
        foreach (string entry in Sorted(Directory.EnumerateFileSystemEntries(root)))
        {
            string name = System.IO.Path.GetFileName(entry);
            // Names are compared with exact case, here and in the table lookup, so a folder called
            // Textures is reported as not belonging.
            if (IsHidden(name) || name == PackConfig.FileName || name == ScriptsFolder) continue;
            if (name == AtlasFolder && Directory.Exists(entry))
            {
                ScanAtlases(root, entry, assets, errors);
                continue;
            }
            var kind = Kinds.FirstOrDefault(k => k.Folder == name);
            // When no kind matches, FirstOrDefault gives a default tuple whose Folder is null. The
            // second test catches a plain file that bears the name of a kind's folder.
            if (kind.Folder is null || !Directory.Exists(entry))
            {
                errors.Add(new PackError(name, "not part of a game source (expected lua/, atlases/, " + string.Join(", ", Kinds.Select(k => k.Folder + "/")) + " or game.json)"));
                continue;
            }
            ScanKind(root, entry, kind.Type, kind.Extensions, name == "languages", assets, errors);
        }
        CheckNames(assets, errors);
        return new GameSource(root, assets);
    }

    /// <summary>
    /// Takes files at any depth, but subfolders do not enter the name: textures/ok.png and
    /// textures/ui/ok.png are both 'ok', which CheckNames then reports as a clash.
    /// </summary>
    private static void ScanKind(string root, string folder, AssetType type, string[] extensions, bool language, List<SourceAsset> assets, List<PackError> errors)
    {
        foreach (string file in Sorted(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)))
        {
            string relative = Relative(root, file);
            // One hidden part anywhere in the path is enough to skip a file, so
            // textures/.cache/a.png is passed over without an error.
            if (relative.Split('/').Any(IsHidden)) continue;
            string ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
            if (extensions.Length > 0 && Array.IndexOf(extensions, ext) < 0)
            {
                errors.Add(new PackError(relative, $"not {AssetTypeNames.WithArticle(type.ToName())} file (expected {string.Join(", ", extensions)})"));
                continue;
            }
            assets.Add(new SourceAsset(System.IO.Path.GetFileNameWithoutExtension(file), type, file, relative, language));
        }
    }

    /// <summary>
    /// Takes each direct subfolder as one atlas without looking inside. The name is the full folder
    /// name, so 'ui.v2' keeps its '.v2', where a file would lose its extension. The slash added to
    /// the relative path shows in messages that it is a folder.
    /// </summary>
    private static void ScanAtlases(string root, string folder, List<SourceAsset> assets, List<PackError> errors)
    {
        foreach (string entry in Sorted(Directory.EnumerateFileSystemEntries(folder)))
        {
            string name = System.IO.Path.GetFileName(entry);
            if (IsHidden(name)) continue;
            if (!Directory.Exists(entry))
            {
                errors.Add(new PackError(Relative(root, entry), "atlases/ holds one folder of PNG sprites per atlas, not loose files"));
                continue;
            }
            assets.Add(new SourceAsset(name, AssetType.Atlas, entry, Relative(root, entry) + "/"));
        }
    }

    private static void CheckNames(List<SourceAsset> assets, List<PackError> errors)
    {
        foreach (var a in assets)
        {
            if (!IsValidName(a.Name))
                errors.Add(new PackError(a.Relative, $"the asset name '{a.Name}' cannot name a bundle (use letters, digits, '_', '-' and '.', not starting with '.' nor ending in '{BundleNames.Extension}')"));
        }
        // Groups across all kinds, since bundles share one set of names. The error is filed under
        // the asset found first and lists the others: templates/hero.json gets it, naming
        // textures/hero.png.
        foreach (var group in assets.GroupBy(a => a.BundleName, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            var list = group.ToList();
            errors.Add(new PackError(list[0].Relative, $"name clash: {string.Join(", ", list.Skip(1).Select(a => a.Relative))} would share the bundle '{group.Key}' (asset names must differ by more than letter case)"));
        }
    }

    /// <summary>
    /// The length test comes first, so an empty name fails before name[0] is read. Only ASCII
    /// letters and digits count: 'ui-main.v2' passes, while 'my hero' and a name of 101 characters
    /// fail.
    /// </summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 100 && name[0] != '.' && !name.EndsWith(BundleNames.Extension, StringComparison.OrdinalIgnoreCase)
        && name.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' or '.');

    /// <summary>
    /// Goes by the leading dot alone, on every system; a file-system hidden attribute has no
    /// effect.
    /// </summary>
    private static bool IsHidden(string name) => name.StartsWith('.');

    /// <summary>
    /// Gives forward slashes on Windows too. ScanKind splits on them, and HotUpdateDiff uses the
    /// result as its key for matching files.
    /// </summary>
    internal static string Relative(string root, string path) => System.IO.Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>File-system order differs between machines; ordinal order keeps the output the same everywhere.</summary>
    internal static IEnumerable<string> Sorted(IEnumerable<string> paths) => paths.Order(StringComparer.Ordinal);
}
