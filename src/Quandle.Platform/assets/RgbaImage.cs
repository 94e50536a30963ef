namespace Quandle.Platform.Assets;

/// <summary>Decoded pixels: 8-bit RGBA, rows from the top, not premultiplied.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height)
        : this(width, height, new byte[checked(width * height * 4)])
    {
    }

    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size must be positive, not {width} x {height}");
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"{width} x {height} RGBA needs {(long)width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];

    public uint PixelAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (uint)(Pixels[i] << 24 | Pixels[i + 1] << 16 | Pixels[i + 2] << 8 | Pixels[i + 3]);
    }

    /// <summary>Copies a rectangle of <paramref name="source"/> to (dx, dy) of this image.</summary>
    public void Blit(RgbaImage source, int sx, int sy, int width, int height, int dx, int dy)
    {
        if (sx < 0 || sy < 0 || sx + width > source.Width || sy + height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(sx), $"source rectangle ({sx}, {sy}, {width} x {height}) is outside {source.Width} x {source.Height}");
        if (dx < 0 || dy < 0 || dx + width > Width || dy + height > Height)
            throw new ArgumentOutOfRangeException(nameof(dx), $"target rectangle ({dx}, {dy}, {width} x {height}) is outside {Width} x {Height}");
        for (int row = 0; row < height; row++)
        {
            Buffer.BlockCopy(source.Pixels, ((sy + row) * source.Width + sx) * 4, Pixels, ((dy + row) * Width + dx) * 4, width * 4);
        }
    }
}
