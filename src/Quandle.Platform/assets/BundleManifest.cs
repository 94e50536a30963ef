using System.Text.Json;

namespace Quandle.Platform.Assets;

/// <summary>
/// The manifest kept in the master bundle: every bundle with its full (transitive) dependency list, in
/// the order the dependencies are to be loaded (a dependency's own dependencies come before it).
/// </summary>
public sealed class BundleManifest : Asset
{
    public const string AssetName = "manifest";
    public const int FormatVersion = 1;

    private readonly Dictionary<string, string[]> _dependencies;
    private readonly string[] _bundles;

    /// <summary>Builds a manifest; throws <see cref="InvalidDataException"/> when it is inconsistent.</summary>
    public BundleManifest(string name, IEnumerable<KeyValuePair<string, string[]>> dependencies) : base(name)
    {
        _dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var (bundle, deps) in dependencies)
        {
            if (!BundleNames.IsFileName(bundle)) throw new InvalidDataException($"the manifest names the bundle '{bundle}', which is not a lower-case name ending in {BundleNames.Extension}");
            if (!_dependencies.TryAdd(bundle, deps.ToArray())) throw new InvalidDataException($"the manifest lists the bundle '{bundle}' twice");
            order.Add(bundle);
        }
        foreach (var (bundle, deps) in _dependencies)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var d in deps)
            {
                if (d == bundle) throw new InvalidDataException($"the manifest makes the bundle '{bundle}' depend on itself");
                if (!_dependencies.ContainsKey(d)) throw new InvalidDataException($"the bundle '{bundle}' depends on '{d}', which the manifest does not list");
                if (!seen.Add(d)) throw new InvalidDataException($"the bundle '{bundle}' lists the dependency '{d}' twice");
            }
        }
        foreach (var (bundle, deps) in _dependencies)
        {
            foreach (var d in deps)
            {
                if (Array.IndexOf(_dependencies[d], bundle) >= 0)
                    throw new InvalidDataException($"the bundles '{bundle}' and '{d}' depend on each other");
            }
        }
        _bundles = order.ToArray();
    }

    public override AssetType Type => AssetType.Manifest;

    /// <summary>Every bundle the manifest lists, in its order.</summary>
    public IReadOnlyList<string> GetAllBundles() => _bundles;

    public bool Contains(string bundleName) => _dependencies.ContainsKey(bundleName);

    /// <summary>The full dependency list of a bundle; empty for a bundle without dependencies or not listed.</summary>
    public IReadOnlyList<string> GetAllDependencies(string bundleName) =>
        _dependencies.TryGetValue(bundleName, out var deps) ? deps : Array.Empty<string>();

    public static BundleManifest Parse(string name, ReadOnlySpan<byte> json)
    {
        if (JsonFields.InvalidUtf8At(json) is int bad and >= 0) throw new InvalidDataException($"the manifest is not valid UTF-8 (byte {bad + 1})");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"the manifest is not valid JSON: {ex.Message}", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the manifest is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != FormatVersion)
                throw new InvalidDataException($"the manifest's 'format' must be {FormatVersion}");
            if (!root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the manifest has no 'bundles' object");
            var list = new List<KeyValuePair<string, string[]>>();
            foreach (var b in bundles.EnumerateObject())
            {
                if (b.Value.ValueKind != JsonValueKind.Object || !b.Value.TryGetProperty("dependencies", out var deps) || deps.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException($"the manifest entry '{b.Name}' has no 'dependencies' array");
                var names = new List<string>();
                foreach (var d in deps.EnumerateArray())
                {
                    if (d.ValueKind != JsonValueKind.String) throw new InvalidDataException($"the manifest entry '{b.Name}' has a dependency that is not a string");
                    names.Add(d.GetString()!);
                }
                list.Add(new(b.Name, names.ToArray()));
            }
            return new BundleManifest(name, list);
        }
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("bundles");
            foreach (var bundle in _bundles)
            {
                w.WriteStartObject(bundle);
                w.WriteStartArray("dependencies");
                foreach (var d in _dependencies[bundle]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
