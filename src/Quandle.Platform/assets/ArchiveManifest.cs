using System.Text.Json;

namespace Quandle.Platform.Assets;

/// <summary>
/// What a signed archive holds: every entry by the name the archive gives it, files with their size and
/// SHA-256, folders by name (with the trailing "/"). The signature covers the manifest's exact bytes, and the
/// manifest covers every byte an entry unpacks to, so nothing in a signed archive can change, go or come
/// without the signature failing. Written as JSON:
/// <code>{"format":1,"folders":["lua/"],"files":[{"name":"lua/Version.lua","size":12,"sha256":"9f86…"}]}</code>
/// </summary>
public sealed class ArchiveManifest
{
    public const int Format = 1;

    public sealed record FileDigest(long Size, byte[] Sha256);

    private readonly Dictionary<string, FileDigest> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _folders = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public IReadOnlyDictionary<string, FileDigest> Files => _files;
    public IReadOnlySet<string> Folders => _folders;

    /// <summary>Every entry name, folders and files, in the order they were added.</summary>
    public IReadOnlyList<string> Names => _order;

    public void AddFolder(string name)
    {
        if (!name.EndsWith('/')) throw new ArgumentException($"the folder name '{name}' does not end in '/'", nameof(name));
        if (!_folders.Add(name)) throw new ArgumentException($"the manifest already lists '{name}'", nameof(name));
        _order.Add(name);
    }

    public void AddFile(string name, long size, byte[] sha256)
    {
        if (name.EndsWith('/')) throw new ArgumentException($"the file name '{name}' ends in '/'", nameof(name));
        if (sha256.Length != 32) throw new ArgumentException("a SHA-256 digest has 32 bytes", nameof(sha256));
        if (!_files.TryAdd(name, new FileDigest(size, sha256))) throw new ArgumentException($"the manifest already lists '{name}'", nameof(name));
        _order.Add(name);
    }

    public bool Contains(string name) => _files.ContainsKey(name) || _folders.Contains(name);

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("folders");
            foreach (string name in _order) if (_folders.Contains(name)) w.WriteStringValue(name);
            w.WriteEndArray();
            w.WriteStartArray("files");
            foreach (string name in _order)
            {
                if (!_files.TryGetValue(name, out FileDigest? f)) continue;
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteNumber("size", f.Size);
                w.WriteString("sha256", Convert.ToHexStringLower(f.Sha256));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a manifest; an <see cref="ArchiveException"/> naming the archive and what is wrong otherwise.</summary>
    public static ArchiveManifest Parse(ReadOnlySpan<byte> json, string archivePath, string entryName)
    {
        var manifest = new ArchiveManifest();
        if (JsonFields.InvalidUtf8At(json) is int bad and >= 0) throw Bad($"it is not valid UTF-8 (byte {bad + 1})");
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("it is not a JSON object");
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f) || f != Format)
                throw Bad($"its format is not {Format}");
            if (root.TryGetProperty("folders", out JsonElement folders))
            {
                if (folders.ValueKind != JsonValueKind.Array) throw Bad("'folders' is not an array");
                foreach (JsonElement e in folders.EnumerateArray())
                {
                    string name = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad("a folder name is not a string");
                    if (!name.EndsWith('/') || manifest.Contains(name)) throw Bad($"the folder '{name}' does not end in '/' or is listed twice");
                    manifest.AddFolder(name);
                }
            }
            if (!root.TryGetProperty("files", out JsonElement files) || files.ValueKind != JsonValueKind.Array)
                throw Bad("'files' is missing or not an array");
            foreach (JsonElement e in files.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw Bad("a file is not an object");
                string name = e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Bad("a file has no name");
                if (!e.TryGetProperty("size", out JsonElement s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long size) || size < 0) throw Bad($"the file '{name}' has no valid size");
                string hex = e.TryGetProperty("sha256", out JsonElement h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : throw Bad($"the file '{name}' has no sha256");
                if (hex.Length != 64 || !IsHex(hex)) throw Bad($"the sha256 of '{name}' is not 64 hexadecimal characters");
                if (name.Length == 0 || name.EndsWith('/') || manifest.Contains(name)) throw Bad($"the file '{name}' is empty, ends in '/' or is listed twice");
                manifest.AddFile(name, size, Convert.FromHexString(hex));
            }
        }
        catch (JsonException ex)
        {
            throw new ArchiveException(archivePath, entryName, "refused: the manifest is not valid JSON: " + ex.Message, ex);
        }
        return manifest;

        ArchiveException Bad(string why) => new(archivePath, entryName, "refused: the manifest is malformed: " + why);
    }

    private static bool IsHex(string s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
