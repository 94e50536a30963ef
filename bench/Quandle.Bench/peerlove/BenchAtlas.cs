using Quandle.Platform.Assets;

namespace Quandle.Bench.PeerLove;

/// <summary>
/// Draws the benchmark's small atlas as loose sprites for the packer: the 16 x 16 quad both sides draw (opaque
/// to its edges, so trimming leaves it whole) and two more sprites that share its page.
/// </summary>
public static class BenchAtlas
{
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        Save(folder, PeerGames.SpriteName, 16, 16, (x, y) => ((byte)(96 + x * 10), (byte)(64 + y * 10), 220, 255));
        Save(folder, "dot", 8, 8, (x, y) => (255, 220, 40, (byte)((x is 0 or 7) || (y is 0 or 7) ? 128 : 255)));
        Save(folder, "bar", 32, 6, (x, _) => ((byte)(x * 8), 200, 80, 255));
    }

    private static void Save(string folder, string name, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var image = new RgbaImage(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                int i = (y * width + x) * 4;
                image.Pixels[i] = r;
                image.Pixels[i + 1] = g;
                image.Pixels[i + 2] = b;
                image.Pixels[i + 3] = a;
            }
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), PngEncoder.Encode(image));
    }
}
