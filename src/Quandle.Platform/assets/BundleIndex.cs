using System.Text.Json;

namespace Quandle.Platform.Assets;

/// <summary>The index.json of a bundle: the named, typed assets it holds and where each is stored.</summary>
public sealed class BundleIndex
{
    public const string EntryName = "index.json";
    public const int FormatVersion = 1;

    private readonly Dictionary<string, BundleIndexEntry> _byName;

    public BundleIndex(IEnumerable<BundleIndexEntry> entries)
    {
        Entries = entries.ToArray();
        _byName = new Dictionary<string, BundleIndexEntry>(StringComparer.Ordinal);
        foreach (var e in Entries)
        {
            if (e.Name.Length == 0) throw new InvalidDataException("the index lists an asset with an empty name");
            if (e.Entry.Length == 0 || e.Entry == EntryName) throw new InvalidDataException($"the asset '{e.Name}' has no usable entry name");
            if (!_byName.TryAdd(e.Name, e)) throw new InvalidDataException($"the index lists the asset '{e.Name}' twice");
        }
    }

    public IReadOnlyList<BundleIndexEntry> Entries { get; }

    public BundleIndexEntry? Find(string assetName) => _byName.GetValueOrDefault(assetName);

    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonFields.Parse(json, "the index");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the index is not a JSON object");
        if (JsonFields.Int(root, "format", "index") != FormatVersion) throw new InvalidDataException($"the index's 'format' must be {FormatVersion}");
        if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("the index has no 'assets' array");
        var list = new List<BundleIndexEntry>();
        int i = 0;
        foreach (var a in assets.EnumerateArray())
        {
            string where = $"index asset {i++}";
            if (a.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not an object");
            string name = JsonFields.String(a, "name", where);
            string typeName = JsonFields.String(a, "type", $"index asset '{name}'");
            if (!AssetTypeNames.TryParse(typeName, out var type))
                throw new InvalidDataException($"index asset '{name}' has the unknown type '{typeName}'");
            list.Add(new BundleIndexEntry(name, type, JsonFields.String(a, "entry", $"index asset '{name}'")));
        }
        return new BundleIndex(list);
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartArray("assets");
            foreach (var e in Entries)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("type", e.Type.ToName());
                w.WriteString("entry", e.Entry);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
