using System.Text.Json;

namespace Quandle.Platform.Assets;

/// <summary>
/// The atlas file format: a JSON sprite table naming its PNG page, an entry of the same bundle. Reading
/// checks every rectangle against the page, every border against its sprite, and the page's size.
/// </summary>
public static class AtlasTable
{
    public const int FormatVersion = 1;

    /// <param name="readEntry">Reads another entry of the same bundle (the page) by its name.</param>
    public static AtlasAsset Parse(string name, ReadOnlySpan<byte> json, Func<string, byte[]> readEntry)
    {
        using var doc = JsonFields.Parse(json, "the atlas table");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the atlas table is not a JSON object");
        if (JsonFields.Int(root, "format", "atlas table") != FormatVersion) throw new InvalidDataException($"the atlas table's 'format' must be {FormatVersion}");
        string pageEntry = JsonFields.String(root, "page", "atlas table");
        int width = JsonFields.Int(root, "width", "atlas table", 1);
        int height = JsonFields.Int(root, "height", "atlas table", 1);
        byte[] pageBytes;
        try
        {
            pageBytes = readEntry(pageEntry);
        }
        catch (Exception ex) when (ex is FileNotFoundException or InvalidDataException or IOException)
        {
            throw new InvalidDataException($"the atlas page '{pageEntry}' cannot be read: {ex.Message}", ex);
        }
        var page = new TextureAsset(name + ".page", pageBytes);
        if (page.Format != ImageFormat.Png) throw new InvalidDataException($"the atlas page '{pageEntry}' is not a PNG image");
        if (page.Width != width || page.Height != height)
            throw new InvalidDataException($"the atlas page '{pageEntry}' is {page.Width} x {page.Height}, the table says {width} x {height}");

        if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("the atlas table has no 'sprites' array");
        var list = new List<PackedSprite>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var s in sprites.EnumerateArray())
        {
            string where = $"sprite {index}";
            if (s.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not an object");
            string spriteName = JsonFields.String(s, "name", where);
            where = $"sprite '{spriteName}'";
            if (!names.Add(spriteName)) throw new InvalidDataException($"{where} is listed twice");
            int x = JsonFields.Int(s, "x", where, 0), y = JsonFields.Int(s, "y", where, 0);
            int w = JsonFields.Int(s, "width", where, 1), h = JsonFields.Int(s, "height", where, 1);
            if ((long)x + w > width || (long)y + h > height)
                throw new InvalidDataException($"{where} ({x}, {y}, {w} x {h}) reaches outside the {width} x {height} page");
            var border = Edges(s, "border", where);
            if (border.Left + border.Right > w || border.Top + border.Bottom > h)
                throw new InvalidDataException($"{where}: the border is wider or taller than the sprite ({w} x {h})");
            var padding = Edges(s, "padding", where);
            list.Add(new PackedSprite(spriteName, x, y, w, h, border, padding));
            index++;
        }
        return new AtlasAsset(name, page, list);
    }

    private static SpriteEdges Edges(JsonElement sprite, string name, string where)
    {
        if (!sprite.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return SpriteEdges.Zero;
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: '{name}' must be an object with left, bottom, right and top");
        string w = $"{where} {name}";
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is not ("left" or "bottom" or "right" or "top")) throw new InvalidDataException($"{w}: unknown side '{p.Name}'");
        }
        return new SpriteEdges(JsonFields.Int(e, "left", w, 0, 0), JsonFields.Int(e, "bottom", w, 0, 0), JsonFields.Int(e, "right", w, 0, 0), JsonFields.Int(e, "top", w, 0, 0));
    }

    /// <summary>Writes the table for a page entry; sprites in the order given, zero edges left out.</summary>
    public static byte[] ToJson(string pageEntry, int width, int height, IEnumerable<PackedSprite> sprites)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("page", pageEntry);
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteStartArray("sprites");
            foreach (var s in sprites)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteNumber("x", s.X);
                w.WriteNumber("y", s.Y);
                w.WriteNumber("width", s.Width);
                w.WriteNumber("height", s.Height);
                WriteEdges(w, "border", s.Border);
                WriteEdges(w, "padding", s.Padding);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteEdges(Utf8JsonWriter w, string name, SpriteEdges e)
    {
        if (e.IsZero) return;
        w.WriteStartObject(name);
        w.WriteNumber("left", e.Left);
        w.WriteNumber("bottom", e.Bottom);
        w.WriteNumber("right", e.Right);
        w.WriteNumber("top", e.Top);
        w.WriteEndObject();
    }
}
