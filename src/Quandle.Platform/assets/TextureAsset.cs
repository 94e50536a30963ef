namespace Quandle.Platform.Assets;

/// <summary>
/// An encoded PNG or JPEG image with the size its header gives. Decoding to pixels is the renderer's
/// business (it hangs its texture on the asset with <see cref="Asset.GetOrCreateRuntime{T}"/>).
/// </summary>
public sealed class TextureAsset : Asset
{
    public TextureAsset(string name, byte[] encoded) : base(name)
    {
        var info = ImageInfo.Read(encoded);
        Format = info.Format;
        Width = info.Width;
        Height = info.Height;
        Data = encoded;
    }

    public override AssetType Type => AssetType.Texture;

    public ImageFormat Format { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The encoded file as stored in the bundle.</summary>
    public byte[] Data { get; }
}
