namespace Quandle.Platform.Assets;

/// <summary>An asset a template refers to, and where (node path and field); the packer turns these into dependencies.</summary>
public sealed record TemplateReference(string AssetName, Type AssetClass, string NodePath, string Field)
{
    public string BundleName => BundleNames.FileNameOf(AssetName);
}
