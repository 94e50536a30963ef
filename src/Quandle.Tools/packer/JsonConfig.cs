/*
 * Reads small JSON files strictly, turning each violation into a PackFailedException at once.
 * Callers run Parse, then OnlyKnown on an object, then Int and Bool for its members.
 */
using System.Text.Json;

namespace Quandle.Packer;

/// <summary>Strict reading of the packer's small JSON files: unknown members and wrong kinds are errors naming the file.</summary>
internal static class JsonConfig
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    public static JsonDocument Parse(string path, string relative)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path), Options);
        }
        catch (JsonException ex)
        {
            // The parser counts lines from zero, hence the 1 added; the split drops the position
            // it appends to its message.
            throw new PackFailedException(relative, $"not valid JSON (line {ex.LineNumber + 1}): {ex.Message.Split(" LineNumber:")[0]}");
        }
    }

    /// <summary>
    /// Run this before Int or Bool, whose TryGetProperty throws on anything but an object.
    /// </summary>
    public static void OnlyKnown(JsonElement obj, string relative, string where, params string[] known)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new PackFailedException(relative, $"{where} must be an object");
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
                throw new PackFailedException(relative, $"{where} has no member '{p.Name}' (it has {string.Join(", ", known)})");
        }
    }

    /// <summary>
    /// The fallback is returned without a range check. With 1..8, both 9 and 2.5 are errors.
    /// </summary>
    public static int Int(JsonElement obj, string name, int fallback, int min, int max, string relative, string where)
    {
        if (!obj.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            throw new PackFailedException(relative, $"{where}: '{name}' must be a whole number {min}..{max}");
        return i;
    }

    /// <summary>
    /// Only a missing member gives the fallback; an explicit null is an error.
    /// </summary>
    public static bool Bool(JsonElement obj, string name, bool fallback, string relative, string where)
    {
        if (!obj.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new PackFailedException(relative, $"{where}: '{name}' must be true or false"),
        };
    }
}
