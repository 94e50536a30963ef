namespace Quandle.Platform.Assets;

/// <summary>The names of asset types as index.json writes them, and the class each type loads as.</summary>
public static class AssetTypeNames
{
    public static string ToName(this AssetType type) => type switch
    {
        AssetType.Template => "template",
        AssetType.Atlas => "atlas",
        AssetType.Texture => "texture",
        AssetType.Font => "font",
        AssetType.AudioClip => "audio",
        AssetType.Text => "text",
        AssetType.Manifest => "manifest",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown asset type"),
    };

    /// <summary>The kind's name after its article, as messages put it: "an atlas", "a template".</summary>
    public static string WithArticle(string kindName) =>
        (kindName.Length > 0 && "aeiouAEIOU".Contains(kindName[0]) ? "an " : "a ") + kindName;

    public static bool TryParse(string? name, out AssetType type)
    {
        foreach (var t in Enum.GetValues<AssetType>())
        {
            if (t.ToName() == name) { type = t; return true; }
        }
        type = default;
        return false;
    }

    public static Type ClassOf(AssetType type) => type switch
    {
        AssetType.Template => typeof(NodeTemplate),
        AssetType.Atlas => typeof(AtlasAsset),
        AssetType.Texture => typeof(TextureAsset),
        AssetType.Font => typeof(FontAsset),
        AssetType.AudioClip => typeof(AudioClipAsset),
        AssetType.Text => typeof(TextAsset),
        AssetType.Manifest => typeof(BundleManifest),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown asset type"),
    };

    /// <summary>The asset type whose class is <paramref name="cls"/> (exactly), or null.</summary>
    public static AssetType? OfClass(Type cls)
    {
        foreach (var t in Enum.GetValues<AssetType>())
            if (ClassOf(t) == cls) return t;
        return null;
    }
}
