using System.Text.Json;
using Quandle.DemoArt.Drawing;
using Quandle.Platform.Assets;

namespace Quandle.DemoArt.Art;

/// <summary>
/// Draws the demo game's pictures into a game source folder, in the layout the packer reads: one folder of
/// loose sprites per atlas (atlases/cards, atlases/chips, atlases/ui with its nine-slice borders in
/// atlas.json) and the table's background under textures/.
/// </summary>
public static class ArtSet
{
    public const string SerifFont = "DejaVu Serif:bold";
    public const string SansFont = "DejaVu Sans:bold";

    /// <summary>Writes every picture under <paramref name="gameSource"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string gameSource, TextWriter? log = null)
    {
        var serif = new TextFont(SerifFont);
        var sans = new TextFont(SansFont);
        var written = new List<string>();

        string cards = Folder(gameSource, "atlases", "cards");
        foreach (var (name, picture) in new CardArt(serif).All()) written.Add(Png(cards, name, picture));
        WriteAtlasSettings(cards, new Dictionary<string, SpriteEdges>());

        string chips = Folder(gameSource, "atlases", "chips");
        foreach (var (name, picture) in new ChipArt(sans).All()) written.Add(Png(chips, name, picture));

        string ui = Folder(gameSource, "atlases", "ui");
        var borders = new Dictionary<string, SpriteEdges>();
        foreach (var sprite in new UiArt().All())
        {
            written.Add(Png(ui, sprite.Name, sprite.Picture));
            if (sprite.Border is { } b) borders[sprite.Name] = b;
        }
        WriteAtlasSettings(ui, borders);

        written.AddRange(ControlArtSet.Write(gameSource, sans));

        string textures = Folder(gameSource, "textures");
        written.Add(Png(textures, "bg_table", new TableArt(sans).Background()));
        log?.WriteLine($"demo art: {written.Count} pictures drawn into {gameSource}");
        return written;
    }

    private static string Folder(params string[] parts)
    {
        string path = Path.Combine(parts);
        Directory.CreateDirectory(path);
        return path;
    }

    private static string Png(string folder, string name, Canvas picture)
    {
        string path = Path.Combine(folder, name + ".png");
        File.WriteAllBytes(path, PngEncoder.Encode(picture.ToImage()));
        return path;
    }

    /// <summary>atlas.json: the cards get a page of their own size; sliced sprites get their borders.</summary>
    private static void WriteAtlasSettings(string folder, IReadOnlyDictionary<string, SpriteEdges> borders)
    {
        var sprites = borders.OrderBy(b => b.Key, StringComparer.Ordinal).ToDictionary(
            b => b.Key,
            b => new { border = new { left = b.Value.Left, bottom = b.Value.Bottom, right = b.Value.Right, top = b.Value.Top } });
        object settings = sprites.Count == 0 ? new { maxSize = 2048 } : new { maxSize = 2048, sprites };
        File.WriteAllText(Path.Combine(folder, "atlas.json"), JsonSerializer.Serialize(settings, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
