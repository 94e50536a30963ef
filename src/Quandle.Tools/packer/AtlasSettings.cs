/*
 * Settings are layered: Read takes each value found in a JSON object and falls back to the given
 * defaults for the others. AtlasBuilder calls it for the atlas.json in an atlas folder and uses
 * the defaults untouched when there is no such file.
 */
using System.Text.Json;
using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>How an atlas is packed: the largest page side, the spacing between sprites, whether transparent edges are trimmed, and sprite borders.</summary>
public sealed record AtlasSettings(int MaxSize, int Spacing, bool Trim, IReadOnlyDictionary<string, SpriteEdges> Borders)
{
    public const string FileName = "atlas.json";

    public static AtlasSettings Default { get; } = new(2048, 2, true, new Dictionary<string, SpriteEdges>());

    /// <summary>Reads the members given in <paramref name="obj"/> over <paramref name="defaults"/>.</summary>
    internal static AtlasSettings Read(JsonElement obj, AtlasSettings defaults, string relative, string where, bool allowSprites)
    {
        // Sprite borders belong to a single atlas, so the caller decides whether 'sprites' counts
        // as a known name.
        string[] known = allowSprites ? ["maxSize", "spacing", "trim", "sprites"] : ["maxSize", "spacing", "trim"];
        JsonConfig.OnlyKnown(obj, relative, where, known);
        int maxSize = JsonConfig.Int(obj, "maxSize", defaults.MaxSize, 1, 16384, relative, where);
        int spacing = JsonConfig.Int(obj, "spacing", defaults.Spacing, 0, 64, relative, where);
        bool trim = JsonConfig.Bool(obj, "trim", defaults.Trim, relative, where);
        // Borders start empty and are not taken over from the defaults, unlike the other three
        // settings.
        var borders = new Dictionary<string, SpriteEdges>(StringComparer.Ordinal);
        if (allowSprites && obj.TryGetProperty("sprites", out var sprites))
        {
            if (sprites.ValueKind != JsonValueKind.Object) throw new PackFailedException(relative, "'sprites' must map sprite names to their settings");
            foreach (var s in sprites.EnumerateObject())
            {
                string w = $"sprite '{s.Name}'";
                JsonConfig.OnlyKnown(s.Value, relative, w, "border");
                // An entry without a border adds nothing here, so AtlasBuilder does not check that
                // its sprite exists.
                if (!s.Value.TryGetProperty("border", out var b)) continue;
                JsonConfig.OnlyKnown(b, relative, w + " border", "left", "bottom", "right", "top");
                // A side left out is 0, and a repeated sprite name keeps the last border. Whether
                // the border fits the image is checked in AtlasBuilder, where the size is known.
                borders[s.Name] = new SpriteEdges(
                    JsonConfig.Int(b, "left", 0, 0, 16384, relative, w), JsonConfig.Int(b, "bottom", 0, 0, 16384, relative, w),
                    JsonConfig.Int(b, "right", 0, 0, 16384, relative, w), JsonConfig.Int(b, "top", 0, 0, 16384, relative, w));
            }
        }
        return new AtlasSettings(maxSize, spacing, trim, borders);
    }
}
