namespace Quandle.Platform.Tests.Assets;

/// <summary>Test files under assets/fixtures: PNG variants with ImageMagick's RGBA decoding beside each, sounds, JPEGs.</summary>
internal static class Fixtures
{
    public static string Dir => Path.Combine(AppContext.BaseDirectory, "assets", "fixtures");

    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(Dir, name));

    /// <summary>A system font that the set-up script installs; null when this machine lacks it.</summary>
    public static string? SystemFont()
    {
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" })
            if (File.Exists(p)) return p;
        return null;
    }
}
