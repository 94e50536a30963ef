namespace Quandle.Platform.Assets;

/// <summary>A TrueType or OpenType font file with the facts its tables give.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, byte[] data) : base(name)
    {
        var info = FontInfo.Read(data);
        FamilyName = info.FamilyName;
        UnitsPerEm = info.UnitsPerEm;
        GlyphCount = info.GlyphCount;
        Data = data;
    }

    public override AssetType Type => AssetType.Font;

    /// <summary>The family name from the font's name table ("" when it has none).</summary>
    public string FamilyName { get; }

    public int UnitsPerEm { get; }

    public int GlyphCount { get; }

    /// <summary>The font file as stored in the bundle.</summary>
    public byte[] Data { get; }
}
