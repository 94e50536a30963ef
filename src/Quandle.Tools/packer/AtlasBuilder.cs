/*
 * Build turns one atlas folder into table bytes, page bytes and the asset parsed from them. It
 * reads the settings, decodes and trims each picture, lets Pack find a page size and positions,
 * then copies the pixels and writes the table. Problems with the folder's files are gathered in
 * the caller's error list and end in a null result, so one run reports many of them, whereas
 * sprites that fit no page raise PackFailedException.
 */
using System.Text.Json;
using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>
/// Packs a folder of loose PNG sprites into one atlas page: trims transparent edges (kept as padding),
/// places the sprites with the maximal-rectangles packer on the smallest power-of-two page that holds
/// them, and writes the sprite table with borders and paddings.
/// </summary>
public static class AtlasBuilder
{
    /// <summary>
    /// X, Y, W and H are the kept rectangle in Image's pixels, with Y counted from the top. Padding
    /// is what trimming cut off, and Border is measured from the kept rectangle.
    /// </summary>
    private sealed record Sprite(string Name, string Relative, RgbaImage Image, int X, int Y, int W, int H, SpriteEdges Padding, SpriteEdges Border);

    public static AtlasBuild? Build(SourceAsset atlas, string sourceRoot, AtlasSettings defaults, List<PackError> errors)
    {
        var settings = defaults;
        string settingsPath = Path.Combine(atlas.Path, AtlasSettings.FileName);
        string settingsRelative = atlas.Relative + AtlasSettings.FileName;
        if (File.Exists(settingsPath))
        {
            using var doc = JsonConfig.Parse(settingsPath, settingsRelative);
            settings = AtlasSettings.Read(doc.RootElement, defaults, settingsRelative, "atlas.json", allowSprites: true);
        }

        var sprites = new List<Sprite>();
        // The list is the caller's and may already hold errors, so only growth beyond this count
        // makes this atlas fail.
        int errorsBefore = errors.Count;
        foreach (string file in GameSource.Sorted(Directory.EnumerateFileSystemEntries(atlas.Path)))
        {
            string name = Path.GetFileName(file);
            string relative = GameSource.Relative(sourceRoot, file);
            // Names starting with a dot are passed over silently; other entries that are not PNG
            // files, subfolders included, are errors.
            if (name.StartsWith('.') || name == AtlasSettings.FileName) continue;
            if (Directory.Exists(file) || !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                errors.Add(new PackError(relative, "an atlas folder holds only PNG sprites and atlas.json"));
                continue;
            }
            RgbaImage image;
            try
            {
                image = PngDecoder.Decode(File.ReadAllBytes(file));
            }
            catch (InvalidDataException ex)
            {
                errors.Add(new PackError(relative, "broken PNG: " + ex.Message));
                continue;
            }
            string spriteName = Path.GetFileNameWithoutExtension(file);
            var border = settings.Borders.GetValueOrDefault(spriteName);
            if (border.Left + border.Right > image.Width || border.Top + border.Bottom > image.Height)
            {
                errors.Add(new PackError(settingsRelative, $"the border of sprite '{spriteName}' is wider or taller than its {image.Width} x {image.Height} image"));
                continue;
            }
            var (x, y, w, h) = settings.Trim ? OpaqueBounds(image) : (0, 0, image.Width, image.Height);
            // Edges go left, bottom, right, top. An 100 x 80 image with visible pixels in columns
            // 10 to 69 and rows 5 to 64 gives the rectangle (10, 5, 60, 60) and the padding 10,
            // 15, 30, 5. A left border of 16 then becomes 6, and one of 8 becomes 0.
            var padding = new SpriteEdges(x, image.Height - (y + h), image.Width - (x + w), y);
            // The border is measured on the whole image; on the trimmed rectangle it shrinks by the padding.
            var trimmedBorder = new SpriteEdges(
                Math.Max(0, border.Left - padding.Left), Math.Max(0, border.Bottom - padding.Bottom),
                Math.Max(0, border.Right - padding.Right), Math.Max(0, border.Top - padding.Top));
            sprites.Add(new Sprite(spriteName, relative, image, x, y, w, h, padding, trimmedBorder));
        }
        foreach (var named in settings.Borders.Keys)
        {
            // The file check covers sprites that exist but were rejected above: they already have
            // their own error and must not also be called missing.
            if (!sprites.Any(s => s.Name == named) && !File.Exists(Path.Combine(atlas.Path, named + ".png")))
                errors.Add(new PackError(settingsRelative, $"sets a border for the sprite '{named}', which the atlas does not have"));
        }
        if (sprites.Count == 0 && errors.Count == errorsBefore) errors.Add(new PackError(atlas.Relative, "the atlas folder has no PNG sprites"));
        if (errors.Count > errorsBefore) return null;

        var placed = Pack(sprites, settings, atlas.Relative);
        int pageW = placed.Width, pageH = placed.Height;
        var page = new RgbaImage(pageW, pageH);
        var table = new List<PackedSprite>();
        // The table is ordered by name, not by the size order used for packing.
        foreach (var (s, px, py) in placed.Places.OrderBy(p => p.Sprite.Name, StringComparer.Ordinal))
        {
            page.Blit(s.Image, s.X, s.Y, s.W, s.H, px, py);
            table.Add(new PackedSprite(s.Name, px, py, s.W, s.H, s.Border, s.Padding));
        }
        byte[] pageBytes = PngEncoder.Encode(page);
        byte[] tableBytes = AtlasTable.ToJson(atlas.Name + ".png", pageW, pageH, table);
        // The asset is parsed from the bytes just written, so it matches what a reader of the
        // bundle gets; the callback hands back the page whatever name is asked for.
        var asset = AtlasTable.Parse(atlas.Name, tableBytes, _ => pageBytes);
        return new AtlasBuild(tableBytes, pageBytes, asset);
    }

    private sealed record Placement(int Width, int Height, List<(Sprite Sprite, int X, int Y)> Places);

    /// <summary>
    /// Tries the page sizes in turn and returns the first that takes every sprite. The list must
    /// not be empty, since Max throws on an empty sequence; Build returns before this call in that
    /// case.
    /// </summary>
    private static Placement Pack(List<Sprite> sprites, AtlasSettings settings, string relative)
    {
        int gap = settings.Spacing;
        // Big first, then by name: the same sprites always land in the same places.
        var order = sprites.OrderByDescending(s => Math.Max(s.W, s.H)).ThenByDescending(s => s.W * s.H).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        long area = order.Sum(s => (long)(s.W + gap) * (s.H + gap));
        int widest = order.Max(s => s.W), tallest = order.Max(s => s.H);
        foreach (var (w, h) in PageSizes(settings.MaxSize))
        {
            // A cheap test that skips hopeless pages before packing; passing it does not prove a
            // fit. With a spacing of 2, two sprites 31 wide take 33 + 33 = 66, exactly the bin
            // width of a 64 page.
            if ((long)(w + gap) * (h + gap) < area || w < widest || h < tallest) continue;
            // Each sprite takes its spacing on the right and below; the bin is wider by one spacing so the last column may touch the edge.
            var packer = new MaxRectsPacker(w + gap, h + gap);
            var places = new List<(Sprite, int, int)>();
            bool fits = true;
            foreach (var s in order)
            {
                var r = packer.Place(s.W + gap, s.H + gap);
                // One sprite without a place rules out this page size, and the next size starts
                // again with a new packer.
                if (r is null) { fits = false; break; }
                places.Add((s, r.Value.X, r.Value.Y));
            }
            if (fits) return new Placement(w, h, places);
        }
        throw new PackFailedException(relative, $"the {sprites.Count} sprites ({area} square pixels with spacing) do not fit one {settings.MaxSize} x {settings.MaxSize} page; raise maxSize in atlas.json or split the atlas");
    }

    /// <summary>Power-of-two page sizes up to the maximum, smallest area first, squarer first; the maximum square last.</summary>
    private static IEnumerable<(int W, int H)> PageSizes(int maxSize)
    {
        // The maximum is added as it stands, so it need not be a power of two: 300 gives 1, 2, 4
        // and so on to 256, then 300. Pages are square or wider than tall, at most twice as wide:
        // a maximum of 4 gives 1 x 1, 2 x 1, 2 x 2, 4 x 2 and 4 x 4.
        var sides = new List<int>();
        for (int s = 1; s < maxSize; s *= 2) sides.Add(s);
        sides.Add(maxSize);
        return (from w in sides from h in sides where h <= w && w <= 2 * h || (w == maxSize && h == maxSize) select (w, h))
            .Distinct().OrderBy(p => (long)p.w * p.h).ThenBy(p => p.w - p.h);
    }

    /// <summary>The smallest rectangle holding every pixel that is not fully transparent (1 x 1 for an empty image).</summary>
    private static (int X, int Y, int W, int H) OpaqueBounds(RgbaImage image)
    {
        // The limits start outside the image, so the first visible pixel sets all four, and maxX
        // stays -1 when there is none.
        int minX = image.Width, minY = image.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (image.AlphaAt(x, y) == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        // Both limits are inclusive, hence the + 1. The 1 x 1 result gives an empty image a real
        // place on the page, with the rest of its size kept as padding.
        return maxX < 0 ? (0, 0, 1, 1) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
