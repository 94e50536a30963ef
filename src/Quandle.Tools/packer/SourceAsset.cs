using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>One asset found in the game source: its name, type, file or folder, and path relative to the source folder.</summary>
public sealed record SourceAsset(string Name, AssetType Type, string Path, string Relative, bool IsLanguage = false)
{
    public string BundleName => BundleNames.FileNameOf(Name);

    /// <summary>The entry name inside the bundle: the asset name with the source file's extension.</summary>
    public string EntryName(string extension) => Name + extension;
}
