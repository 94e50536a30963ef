namespace Quandle.Platform.Assets;

/// <summary>
/// An asset that a bundle lists but that cannot be loaded. The message names the bundle and the asset
/// and, for a node template, the node path and the field that are wrong.
/// </summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string bundle, string asset, string reason, string? nodePath = null, string? field = null, Exception? inner = null)
        : base(Compose(bundle, asset, reason, nodePath, field), inner)
    {
        Bundle = bundle;
        Asset = asset;
        Reason = reason;
        NodePath = nodePath;
        Field = field;
    }

    public string Bundle { get; }

    public string Asset { get; }

    public string Reason { get; }

    public string? NodePath { get; }

    public string? Field { get; }

    private static string Compose(string bundle, string asset, string reason, string? nodePath, string? field)
    {
        string where = $"bundle '{bundle}', asset '{asset}'";
        if (nodePath is not null) where += $", node '{nodePath}'";
        if (!string.IsNullOrEmpty(field)) where += $", field '{field}'";
        return where + ": " + reason;
    }
}
