namespace Quandle.Platform.Assets;

/// <summary>The kinds of asset a bundle index may list; each has a fixed name in index.json.</summary>
public enum AssetType
{
    Template = 0,
    Atlas = 1,
    Texture = 2,
    Font = 3,
    AudioClip = 4,
    Text = 5,
    Manifest = 6,
}
