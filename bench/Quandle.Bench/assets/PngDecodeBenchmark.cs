using System.Diagnostics;
using Quandle.DemoArt.Art;
using Quandle.Packer;
using Quandle.Platform.Assets;
using Quandle.Platform.Log;
using Quandle.Platform.Render;

namespace Quandle.Bench.Assets;

/// <summary>
/// Decoding PNGs with the managed decoder (<see cref="PngDecoder"/>) against stb_image in the window library
/// (what <see cref="ImageCodec"/> called for PNG data before it used ours), on two sets: the packer's images (the
/// demo game's loose sprites and its table background, as the demo art draws them) and the game's images
/// (the atlas pages and the background of the packed demo game, as the shell turns them into textures).
/// Both decoders decode each set in turn, interleaved, several times; the best pass of each counts.
/// </summary>
public static class PngDecodeBenchmark
{
    private const int Passes = 5;

    public static void Run()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        string work = Directory.CreateTempSubdirectory("quandle-bench-png-").FullName;
        try
        {
            string source = Path.Combine(work, "game");
            CopyTree(Path.Combine(RepoRoot(), "demo", "game"), source);
            ArtSet.Write(source);
            var packed = GamePacker.Pack(new PackOptions { Source = source, Output = Path.Combine(work, "packed") }, new SilentProgress());

            Measure("packer's images", Directory.EnumerateFiles(source, "*.png", SearchOption.AllDirectories).Order().Select(File.ReadAllBytes).ToList());
            Measure("game's images", PackedImages(Path.Combine(packed.DataFolder, "res")));
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static void Measure(string set, List<byte[]> images)
    {
        long pixels = 0;
        foreach (byte[] png in images)
        {
            // Both decoders must agree before either is timed.
            var ours = PngDecoder.Decode(png);
            var (w, h, rgba) = StbDecode(png);
            if ((w, h) != (ours.Width, ours.Height) || !rgba.AsSpan().SequenceEqual(ours.Pixels))
                throw new InvalidOperationException($"{set}: the decoders disagree on an image of {ours.Width} x {ours.Height}");
            pixels += (long)w * h;
        }
        double managed = double.MaxValue, stb = double.MaxValue;
        for (int pass = 0; pass < Passes; pass++)
        {
            managed = Math.Min(managed, Time(images, png => PngDecoder.Decode(png)));
            stb = Math.Min(stb, Time(images, png => StbDecode(png)));
        }
        long bytes = images.Sum(i => (long)i.Length);
        Console.WriteLine($"{set}: {images.Count} PNGs, {bytes / 1e6:F2} MB, {pixels / 1e6:F2} M pixels");
        Console.WriteLine($"  stb_image (window library) {stb * 1e3,8:F2} ms, {pixels / stb / 1e6,7:F1} M pixels/s (reference)");
        Console.WriteLine($"  PngDecoder (managed)       {managed * 1e3,8:F2} ms, {pixels / managed / 1e6,7:F1} M pixels/s");
        Console.WriteLine($"  ratio time managed / stb_image: {managed / stb:F2} (below 1: the managed decoder is faster)");
    }

    private static double Time(List<byte[]> images, Action<byte[]> decode)
    {
        long start = Stopwatch.GetTimestamp();
        foreach (byte[] png in images) decode(png);
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>stb_image through the window library, to RGBA, as the texture loader called it.</summary>
    private static unsafe (int Width, int Height, byte[] Rgba) StbDecode(byte[] png)
    {
        Raylib_cs.Image img;
        fixed (byte* data = png)
        {
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            img = Raylib_cs.Raylib.LoadImageFromMemory(ext, data, png.Length);
        }
        if (img.Data == null) throw new InvalidDataException("stb_image did not decode the image");
        try
        {
            if (img.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba);
            return (img.Width, img.Height, rgba);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    /// <summary>The PNGs the shell makes textures of: every atlas page and PNG texture in the packed bundles.</summary>
    private static List<byte[]> PackedImages(string resFolder)
    {
        var images = new List<byte[]>();
        foreach (string file in Directory.EnumerateFiles(resFolder, "*.ass").Order())
        {
            var bundle = ResourceBundle.Open(file);
            foreach (var entry in bundle.Index.Entries)
            {
                if (entry.Type == AssetType.Atlas) images.Add(bundle.LoadAsset<AtlasAsset>(entry.Name)!.Page.Data);
                else if (entry.Type == AssetType.Texture && bundle.LoadAsset<TextureAsset>(entry.Name) is { Format: ImageFormat.Png } t) images.Add(t.Data);
            }
            bundle.Unload(true);
        }
        return images;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("the repository root (Quandle.slnx) is not above " + AppContext.BaseDirectory);
    }

    private sealed class SilentProgress : IPackProgress
    {
        public void Step(int number, int total, string title) { }
        public void Item(int done, int total, string what) { }
        public void Note(string message) { }
        public void Warning(string file, string message) { }
    }
}
