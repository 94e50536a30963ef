using System.Text.Json;
using Quandle.DemoArt.Drawing;
using Quandle.Platform.Assets;

namespace Quandle.DemoArt.Art;

/// <summary>The atlases of the table's controls ("controls") and of the slot machine ("slot"), drawn into a game source folder.</summary>
public static class ControlArtSet
{
    /// <summary>Writes both atlases under <paramref name="gameSource"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string gameSource, TextFont sans)
    {
        var written = new List<string>();
        string controls = Folder(gameSource, "controls");
        var borders = new Dictionary<string, SpriteEdges>();
        foreach (var sprite in new ControlArt().All())
        {
            written.Add(Png(controls, sprite.Name, sprite.Picture));
            if (sprite.Border is { } b) borders[sprite.Name] = b;
        }
        WriteSettings(controls, borders);
        string slot = Folder(gameSource, "slot");
        foreach (var (name, picture) in new SlotArt(sans).All()) written.Add(Png(slot, name, picture));
        WriteSettings(slot, new Dictionary<string, SpriteEdges>());
        return written;
    }

    private static string Folder(string gameSource, string atlas)
    {
        string path = Path.Combine(gameSource, "atlases", atlas);
        Directory.CreateDirectory(path);
        return path;
    }

    private static string Png(string folder, string name, Canvas picture)
    {
        string path = Path.Combine(folder, name + ".png");
        File.WriteAllBytes(path, PngEncoder.Encode(picture.ToImage()));
        return path;
    }

    private static void WriteSettings(string folder, IReadOnlyDictionary<string, SpriteEdges> borders)
    {
        var sprites = borders.OrderBy(b => b.Key, StringComparer.Ordinal).ToDictionary(
            b => b.Key,
            b => new { border = new { left = b.Value.Left, bottom = b.Value.Bottom, right = b.Value.Right, top = b.Value.Top } });
        object settings = sprites.Count == 0 ? new { maxSize = 2048 } : new { maxSize = 2048, sprites };
        File.WriteAllText(Path.Combine(folder, "atlas.json"), JsonSerializer.Serialize(settings, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
