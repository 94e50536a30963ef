namespace Quandle.Platform.Assets;

/// <summary>An atlas: one PNG page and the table of sprites cut from it, looked up by name.</summary>
public sealed class AtlasAsset : Asset
{
    private readonly Dictionary<string, AtlasSprite> _byName;

    public AtlasAsset(string name, TextureAsset page, IReadOnlyList<AtlasSprite> sprites) : base(name)
    {
        Page = page;
        Sprites = sprites;
        _byName = new Dictionary<string, AtlasSprite>(sprites.Count, StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            if (!_byName.TryAdd(s.Name, s)) throw new ArgumentException($"atlas '{name}' lists the sprite '{s.Name}' twice", nameof(sprites));
        }
    }

    public override AssetType Type => AssetType.Atlas;

    public TextureAsset Page { get; }

    /// <summary>The sprites in table order.</summary>
    public IReadOnlyList<AtlasSprite> Sprites { get; }

    internal override void Unload()
    {
        base.Unload();
        Page.Unload();
    }

    public bool HasSprite(string name) => _byName.ContainsKey(name);

    public AtlasSprite? GetSprite(string name) => _byName.GetValueOrDefault(name);
}
