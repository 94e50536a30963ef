using Quandle.Platform.Render;

namespace Quandle.Platform.Ui;

/// <summary>
/// A texture page and the named sprites on it, in the order the sprite table lists them. The resource
/// loader fills it from a packed atlas (one PNG page plus its sprite table); sprites are checked to lie on
/// the page and to have borders and paddings that fit.
/// </summary>
public sealed class Atlas
{
    private readonly List<AtlasSprite> _sprites = new();
    private readonly Dictionary<string, AtlasSprite> _byName = new(StringComparer.Ordinal);
    private Texture _texture;

    public Atlas(string name, Texture texture)
    {
        Name = name;
        _texture = texture;
    }

    public string Name { get; }

    /// <summary>The page. Replacing it keeps the sprite table, which must then still fit.</summary>
    public Texture Texture
    {
        get => _texture;
        set
        {
            foreach (var s in _sprites) Check(s, value);
            _texture = value;
            Version++;
        }
    }

    /// <summary>Interface units per page pixel (2 for an atlas packed at half resolution, for example).</summary>
    public float PixelSize { get; set; } = 1f;

    /// <summary>Bumped on every change; sprites that use the atlas rebuild when it changes.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<AtlasSprite> Sprites => _sprites;

    public int Count => _sprites.Count;

    public AtlasSprite? GetSprite(string? name) => name is not null && _byName.TryGetValue(name, out var s) ? s : null;

    public bool Contains(string? name) => name is not null && _byName.ContainsKey(name);

    /// <summary>The sprite names in the atlas's own order.</summary>
    public List<string> GetSpriteNames()
    {
        var names = new List<string>(_sprites.Count);
        foreach (var s in _sprites) names.Add(s.Name);
        return names;
    }

    /// <summary>Adds a sprite, or replaces the one of the same name in its place.</summary>
    public void Add(AtlasSprite sprite)
    {
        Check(sprite, _texture);
        if (_byName.TryGetValue(sprite.Name, out var old)) _sprites[_sprites.IndexOf(old)] = sprite;
        else _sprites.Add(sprite);
        _byName[sprite.Name] = sprite;
        Version++;
    }

    private void Check(AtlasSprite s, Texture page)
    {
        string where = $"atlas {Name}, sprite '{s.Name}'";
        if (string.IsNullOrEmpty(s.Name)) throw new ArgumentException($"atlas {Name}: a sprite has no name");
        if (s.Width <= 0 || s.Height <= 0) throw new ArgumentException($"{where}: size {s.Width} x {s.Height} is not positive");
        if (s.X < 0 || s.Y < 0 || s.X + s.Width > page.Width || s.Y + s.Height > page.Height)
            throw new ArgumentException($"{where}: rectangle ({s.X}, {s.Y}, {s.Width} x {s.Height}) is outside the {page.Width} x {page.Height} page");
        if (s.BorderLeft < 0 || s.BorderRight < 0 || s.BorderTop < 0 || s.BorderBottom < 0
            || s.BorderLeft + s.BorderRight > s.Width || s.BorderTop + s.BorderBottom > s.Height)
            throw new ArgumentException($"{where}: borders ({s.BorderLeft}, {s.BorderBottom}, {s.BorderRight}, {s.BorderTop}) do not fit {s.Width} x {s.Height}");
        if (s.PaddingLeft < 0 || s.PaddingRight < 0 || s.PaddingTop < 0 || s.PaddingBottom < 0)
            throw new ArgumentException($"{where}: paddings must not be negative");
    }

    public override string ToString() => $"atlas {Name} ({_sprites.Count} sprites)";
}
