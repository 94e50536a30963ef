using Quandle.Platform.Assets;
using Raylib_cs;

namespace Quandle.Platform.Render;

/// <summary>
/// Decodes PNG, JPEG, BMP and TGA images to RGBA pixels: PNG with <see cref="PngDecoder"/> (the packer's decoder,
/// faster than stb_image on the game's pictures: bench/run png), the others with stb_image inside the window
/// library (no window needed).
/// </summary>
public static class ImageCodec
{
    public static unsafe (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> encoded)
    {
        string type = Sniff(encoded) ?? throw new InvalidDataException("not an image: the data is not PNG, JPEG, BMP or TGA");
        if (type == ".png") return DecodePng(encoded);
        RaylibTrace.Quiet();
        Image img;
        fixed (byte* data = encoded)
        {
            sbyte* ext = stackalloc sbyte[8];
            for (int i = 0; i < type.Length; i++) ext[i] = (sbyte)type[i];
            ext[type.Length] = 0;
            img = Raylib.LoadImageFromMemory(ext, data, encoded.Length);
        }
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            throw Damaged(type);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba);
            return (img.Width, img.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>A texture's message stays the one for every kind of image; the decoder's reason goes with it as the inner exception.</summary>
    private static (int Width, int Height, byte[] Rgba) DecodePng(ReadOnlySpan<byte> encoded)
    {
        try
        {
            var image = PngDecoder.Decode(encoded);
            return (image.Width, image.Height, image.Pixels);
        }
        catch (InvalidDataException ex)
        {
            throw Damaged(".png", ex);
        }
    }

    private static InvalidDataException Damaged(string type, Exception? reason = null) =>
        new($"the {type} image is damaged or of an unsupported kind", reason);

    /// <summary>The file type that the data's first bytes announce, as the decoder names it.</summary>
    private static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        if (b.Length >= 2 && b[0] == (byte)'B' && b[1] == (byte)'M') return ".bmp";
        if (b.Length >= 18 && (b[2] == 2 || b[2] == 10 || b[2] == 3)) return ".tga";
        return null;
    }
}
