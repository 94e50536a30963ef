/*
 * Reads the optional settings of a game source folder into an immutable record, checking their
 * shape on the way. Load falls back to Default when the file is absent, and to the default atlas
 * settings when only that section is. Malformed remote packs end in a PackFailedException that
 * names the file.
 */
using System.Text.Json;

namespace Quandle.Packer;

/// <summary>The optional game.json of a game source folder: remote asset packs and the atlas defaults.</summary>
public sealed record PackConfig(IReadOnlyDictionary<string, string[]> RemotePacks, AtlasSettings Atlas)
{
    public const string FileName = "game.json";

    public static PackConfig Default { get; } = new(new Dictionary<string, string[]>(), AtlasSettings.Default);

    public static PackConfig Load(string sourceFolder)
    {
        string path = Path.Combine(sourceFolder, FileName);
        if (!File.Exists(path)) return Default;
        using var doc = JsonConfig.Parse(path, FileName);
        var root = doc.RootElement;
        JsonConfig.OnlyKnown(root, FileName, "game.json", "remotePacks", "atlas");
        var packs = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (root.TryGetProperty("remotePacks", out var rp))
        {
            if (rp.ValueKind != JsonValueKind.Object) throw new PackFailedException(FileName, "'remotePacks' must map pack names to arrays of asset names");
            foreach (var p in rp.EnumerateObject())
            {
                if (!IsPackName(p.Name))
                    throw new PackFailedException(FileName, $"the remote pack name '{p.Name}' may only use a-z, 0-9, '_' and '-'");
                // The kind is tested first because EnumerateArray throws on anything but an array.
                // An empty array passes and gives a pack without assets.
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.EnumerateArray().Any(a => a.ValueKind != JsonValueKind.String))
                    throw new PackFailedException(FileName, $"the remote pack '{p.Name}' must list asset names");
                // ToArray copies the names out before the document is disposed on return. A pack
                // name that occurs twice keeps its last list.
                packs[p.Name] = p.Value.EnumerateArray().Select(a => a.GetString()!).ToArray();
            }
        }
        var atlas = root.TryGetProperty("atlas", out var a)
            ? AtlasSettings.Read(a, AtlasSettings.Default, FileName, "atlas", allowSprites: false)
            : AtlasSettings.Default;
        return new PackConfig(packs, atlas);
    }

    /// <summary>
    /// "ui_2" passes; "UI" and the empty name do not.
    /// </summary>
    private static bool IsPackName(string name) => name.Length > 0 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-');
}
