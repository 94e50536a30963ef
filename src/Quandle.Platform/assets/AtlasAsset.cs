namespace Quandle.Platform.Assets;

/// <summary>An atlas: one PNG page and the table of sprites cut from it, looked up by name.</summary>
public sealed class AtlasAsset : Asset
{
    private readonly Dictionary<string, PackedSprite> _byName;

    public AtlasAsset(string name, TextureAsset page, IReadOnlyList<PackedSprite> sprites) : base(name)
    {
        Page = page;
        Sprites = sprites;
        _byName = new Dictionary<string, PackedSprite>(sprites.Count, StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            if (!_byName.TryAdd(s.Name, s)) throw new ArgumentException($"atlas '{name}' lists the sprite '{s.Name}' twice", nameof(sprites));
        }
    }

    public override AssetType Type => AssetType.Atlas;

    public TextureAsset Page { get; }

    /// <summary>The sprites in table order.</summary>
    public IReadOnlyList<PackedSprite> Sprites { get; }

    internal override void Unload()
    {
        base.Unload();
        Page.Unload();
    }

    public bool HasSprite(string name) => _byName.ContainsKey(name);

    public PackedSprite? GetSprite(string name) => _byName.GetValueOrDefault(name);
}
