namespace Quandle.Platform.Assets;

/// <summary>Encodings a texture asset may hold.</summary>
public enum ImageFormat
{
    Png = 0,
    Jpeg = 1,
}
