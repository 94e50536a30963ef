using System.Text.Json;

namespace Quandle.Platform.Assets;

/// <summary>Small typed reads of JSON object members for the asset formats, failing with the member's name.</summary>
internal static class JsonFields
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument Parse(ReadOnlySpan<byte> json, string what)
    {
        var span = json.StartsWith("\uFEFF"u8) ? json[3..] : json;
        if (InvalidUtf8At(span) is int bad and >= 0) throw new InvalidDataException($"{what} is not valid UTF-8 (byte {bad + 1})");
        try
        {
            return JsonDocument.Parse(span.ToArray(), Options);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{what} is not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}): {FirstSentence(ex.Message)}", ex);
        }
    }

    /// <summary>
    /// The index of the first byte that is not valid UTF-8, or -1. The JSON parser takes such bytes inside strings
    /// and only fails when the string is read, with an error that names neither the file nor the place.
    /// </summary>
    public static int InvalidUtf8At(ReadOnlySpan<byte> text)
    {
        for (int i = 0; i < text.Length;)
        {
            if (text[i] < 0x80) { i++; continue; }
            if (System.Text.Rune.DecodeFromUtf8(text[i..], out _, out int length) != System.Buffers.OperationStatus.Done) return i;
            i += length;
        }
        return -1;
    }

    public static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    public static string String(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s)
            throw new InvalidDataException($"{where}: '{name}' must be a non-empty string");
        return s;
    }

    public static int Int(JsonElement obj, string name, string where, int min = int.MinValue, int? fallback = null)
    {
        if (!obj.TryGetProperty(name, out var v))
        {
            if (fallback is { } f) return f;
            throw new InvalidDataException($"{where}: '{name}' is missing");
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new InvalidDataException($"{where}: '{name}' must be a whole number");
        if (i < min) throw new InvalidDataException($"{where}: '{name}' must be at least {min}, not {i}");
        return i;
    }
}
