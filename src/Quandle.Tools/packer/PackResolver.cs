using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>
/// Resolves a template's references against the assets of the game source as the packer has built them,
/// so that a template is checked exactly as the shell will load it. Templates that refer to templates are
/// read on demand; a loop of such references is an error.
/// </summary>
internal sealed class PackResolver : IAssetResolver
{
    private readonly Dictionary<string, SourceAsset> _sources;
    private readonly Dictionary<string, Asset> _built = new(StringComparer.Ordinal);
    private readonly Func<SourceAsset, IAssetResolver, NodeTemplate?> _readTemplate;
    private readonly HashSet<string> _reading = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    public PackResolver(IEnumerable<SourceAsset> sources, Func<SourceAsset, IAssetResolver, NodeTemplate?> readTemplate)
    {
        _sources = sources.GroupBy(s => s.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        _readTemplate = readTemplate;
    }

    public void Add(Asset asset) => _built[asset.Name] = asset;

    public bool TryGet(string name, out Asset asset) => _built.TryGetValue(name, out asset!);

    public Asset? Resolve(string assetName, Type assetClass)
    {
        if (!_sources.TryGetValue(assetName, out var source) || !assetClass.IsAssignableFrom(AssetTypeNames.ClassOf(source.Type))) return null;
        if (_built.TryGetValue(assetName, out var built)) return built;
        // An asset that failed its own checks is reported once, where it is read.
        if (source.Type != AssetType.Template || _failed.Contains(assetName)) return null;
        if (!_reading.Add(assetName)) throw new InvalidDataException($"the template '{assetName}' refers back to itself through its references");
        try
        {
            var template = _readTemplate(source, this);
            if (template is not null) _built[assetName] = template;
            else _failed.Add(assetName);
            return template;
        }
        finally
        {
            _reading.Remove(assetName);
        }
    }

    public string DescribeMissing(string assetName, Type assetClass)
    {
        string kind = AssetTypeNames.OfClass(assetClass)?.ToName() ?? assetClass.Name;
        if (_sources.TryGetValue(assetName, out var source))
        {
            return assetClass.IsAssignableFrom(AssetTypeNames.ClassOf(source.Type))
                ? $"the {kind} '{assetName}' ({source.Relative}) has errors of its own"
                : $"'{assetName}' is {AssetTypeNames.WithArticle(source.Type.ToName())} ({source.Relative}), not {AssetTypeNames.WithArticle(kind)}";
        }
        return $"the game source has no {kind} named '{assetName}'";
    }
}
