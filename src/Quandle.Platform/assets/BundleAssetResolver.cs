namespace Quandle.Platform.Assets;

/// <summary>Resolves a template's references in its own bundle, then in the loaded bundle named after the asset.</summary>
internal sealed class BundleAssetResolver : IAssetResolver
{
    private readonly ResourceBundle _own;

    public BundleAssetResolver(ResourceBundle own) => _own = own;

    public Asset? Resolve(string assetName, Type assetClass)
    {
        if (_own.Index.Find(assetName) is { } mine && assetClass.IsAssignableFrom(AssetTypeNames.ClassOf(mine.Type)))
            return _own.LoadAsset(assetName, assetClass);
        var other = _own.Loaded.Find(BundleNames.FileNameOf(assetName));
        if (other is null || other == _own) return null;
        if (other.Index.Find(assetName) is not { } entry || !assetClass.IsAssignableFrom(AssetTypeNames.ClassOf(entry.Type))) return null;
        return other.LoadAsset(assetName, assetClass);
    }

    public string DescribeMissing(string assetName, Type assetClass)
    {
        string kind = KindName(assetClass);
        string bundle = BundleNames.FileNameOf(assetName);
        var other = _own.Loaded.Find(bundle);
        if (other is null) return $"no {kind} '{assetName}': its bundle '{bundle}' is not loaded (a missing dependency?)";
        return other.Index.Find(assetName) is { } e
            ? $"'{assetName}' in bundle '{bundle}' is {AssetTypeNames.WithArticle(e.Type.ToName())}, not {AssetTypeNames.WithArticle(kind)}"
            : $"the bundle '{bundle}' has no {kind} '{assetName}'";
    }

    internal static string KindName(Type assetClass) => AssetTypeNames.OfClass(assetClass)?.ToName() ?? assetClass.Name;
}
