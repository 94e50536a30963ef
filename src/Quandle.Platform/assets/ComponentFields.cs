using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Color = Quandle.Platform.Render.Color;

namespace Quandle.Platform.Assets;

/// <summary>
/// The fields of one component (or of an object nested in one) as a loader reads them. Each read checks
/// the value's kind and range and fails with a <see cref="TemplateFormatException"/> that names the node
/// and the field. A read without a fallback is required. Fields the loader never asked for are reported
/// as unknown once it is done, so a misspelt field cannot pass unnoticed.
/// </summary>
public sealed class ComponentFields
{
    private readonly JsonElement _object;
    private readonly string _prefix;
    private readonly TemplateReadContext _context;
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private readonly List<ComponentFields> _nested = new();

    internal ComponentFields(JsonElement obj, string typeName, string nodePath, string prefix, TemplateReadContext context, IEnumerable<string> handled)
    {
        _object = obj;
        TypeName = typeName;
        NodePath = nodePath;
        _prefix = prefix;
        _context = context;
        foreach (var h in handled) _asked.Add(h);
        CheckDuplicates(obj, nodePath, prefix);
    }

    /// <summary>The component type named by the template.</summary>
    public string TypeName { get; }

    /// <summary>The path of the node the component belongs to.</summary>
    public string NodePath { get; }

    /// <summary>True when the template gives the field (even as null).</summary>
    public bool Has(string field)
    {
        _asked.Add(field);
        return _object.TryGetProperty(field, out _);
    }

    // ----- scalars -----

    public string String(string field) => Read(field, required: true, v => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Kind(field, "a string", v))!;

    public string String(string field, string fallback) => Read(field, required: false, v => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Kind(field, "a string", v)) ?? fallback;

    public bool Bool(string field) => ReadValue(field, true, v => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Kind(field, "true or false", v)) ?? false;

    public bool Bool(string field, bool fallback) => ReadValue(field, false, v => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Kind(field, "true or false", v)) ?? fallback;

    /// <summary>A whole number in min..max; required unless a fallback is given (<c>Int("depth", 0)</c>, <c>Int("count", min: 1)</c>).</summary>
    public int Int(string field, int? fallback = null, int min = int.MinValue, int max = int.MaxValue) =>
        ReadValue(field, fallback is null, v => IntOf(field, v, min, max)) ?? fallback ?? 0;

    /// <summary>A number in min..max; required unless a fallback is given.</summary>
    public float Float(string field, float? fallback = null, float min = float.MinValue, float max = float.MaxValue) =>
        ReadValue(field, fallback is null, v => FloatOf(field, v, min, max)) ?? fallback ?? 0f;

    /// <summary>An enumeration value by its name (as declared) or by its number.</summary>
    public T Enum<T>(string field) where T : struct, Enum => ReadValue(field, true, v => EnumOf<T>(field, v)) ?? default;

    public T Enum<T>(string field, T fallback) where T : struct, Enum => ReadValue(field, false, v => EnumOf<T>(field, v)) ?? fallback;

    // ----- vectors and colours -----

    public Vector2 Vector2(string field) => ReadValue(field, true, v => { var f = Floats(field, v, 2, 2); return new Vector2(f[0], f[1]); }) ?? default;

    public Vector2 Vector2(string field, Vector2 fallback) => ReadValue(field, false, v => { var f = Floats(field, v, 2, 2); return new Vector2(f[0], f[1]); }) ?? fallback;

    public Vector3 Vector3(string field) => ReadValue(field, true, v => { var f = Floats(field, v, 3, 3); return new Vector3(f[0], f[1], f[2]); }) ?? default;

    public Vector3 Vector3(string field, Vector3 fallback) => ReadValue(field, false, v => { var f = Floats(field, v, 3, 3); return new Vector3(f[0], f[1], f[2]); }) ?? fallback;

    public Vector4 Vector4(string field) => ReadValue(field, true, v => { var f = Floats(field, v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }) ?? default;

    public Vector4 Vector4(string field, Vector4 fallback) => ReadValue(field, false, v => { var f = Floats(field, v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }) ?? fallback;

    /// <summary>A colour as "#RRGGBB" / "#RRGGBBAA" (the "#" optional) or as [r, g, b] / [r, g, b, a] in 0..1.</summary>
    public Color Color(string field) => ReadValue(field, true, v => ColorOf(field, v)) ?? default;

    public Color Color(string field, Color fallback) => ReadValue(field, false, v => ColorOf(field, v)) ?? fallback;

    public float[] Floats(string field) => Read(field, true, v => Floats(field, v, 0, int.MaxValue))!;

    public float[] Floats(string field, float[] fallback) => Read(field, false, v => Floats(field, v, 0, int.MaxValue)) ?? fallback;

    public string[] Strings(string field) => Read(field, true, v => StringsOf(field, v))!;

    public string[] Strings(string field, string[] fallback) => Read(field, false, v => StringsOf(field, v)) ?? fallback;

    // ----- references -----

    /// <summary>The asset the field names (an atlas, font, texture, template...); it must exist.</summary>
    public T Asset<T>(string field) where T : Asset => Read(field, true, v => AssetOf<T>(field, v))!;

    /// <summary>The asset the field names, or null when the field is missing or null.</summary>
    public T? OptionalAsset<T>(string field) where T : Asset => Read(field, false, v => AssetOf<T>(field, v));

    /// <summary>Another node of this template, by its path from the root.</summary>
    /// <summary>The assets named by an array of names; an absent field names none.</summary>
    public T[] Assets<T>(string field) where T : Asset => Read(field, false, v => v.ValueKind == JsonValueKind.Array
        ? v.EnumerateArray().Select(e => AssetOf<T>(field, e)).ToArray()
        : throw Kind(field, "an array of asset names", v)) ?? [];

    public NodeRef Node(string field) => Read(field, true, v => NodeOf(field, v))!;

    public NodeRef? OptionalNode(string field) => Read(field, false, v => NodeOf(field, v));

    /// <summary>An array of other nodes of this template, each by its path from the root (empty when the field is missing).</summary>
    public IReadOnlyList<NodeRef> Nodes(string field) => Read(field, false, v =>
    {
        if (v.ValueKind != JsonValueKind.Array) throw Kind(field, "an array of node paths from the template's root", v);
        var list = new List<NodeRef>();
        int i = 0;
        foreach (var item in v.EnumerateArray()) list.Add(NodeOf($"{field}[{i++}]", item));
        return (IReadOnlyList<NodeRef>)list;
    }) ?? Array.Empty<NodeRef>();

    // ----- nested objects -----

    /// <summary>A nested object, read field by field like the component itself.</summary>
    public ComponentFields Object(string field) => Read(field, true, v => NestedOf(field, v))!;

    public ComponentFields? OptionalObject(string field) => Read(field, false, v => NestedOf(field, v));

    /// <summary>An array of nested objects (empty when the field is missing).</summary>
    public IReadOnlyList<ComponentFields> Objects(string field) => Read(field, false, v =>
    {
        if (v.ValueKind != JsonValueKind.Array) throw Kind(field, "an array of objects", v);
        var list = new List<ComponentFields>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string name = $"{field}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Kind(name, "an object", item);
            list.Add(Nest(name, item));
        }
        return (IReadOnlyList<ComponentFields>)list;
    }) ?? Array.Empty<ComponentFields>();

    /// <summary>The raw JSON of a field, for a loader with a format of its own (a copy that outlives the file).</summary>
    public JsonElement? Json(string field)
    {
        _asked.Add(field);
        return _object.TryGetProperty(field, out var v) ? v.Clone() : null;
    }

    /// <summary>An error about a field, for checks the loader makes itself (throw it).</summary>
    public TemplateFormatException Error(string field, string reason) => new(NodePath, FieldPath(field), $"{TypeName}: {reason}");

    // ----- engine side -----

    internal void CheckAllKnown()
    {
        foreach (var p in _object.EnumerateObject())
        {
            if (!_asked.Contains(p.Name))
            {
                var known = _asked.Where(n => n != "type" && n != "enabled").Order(StringComparer.Ordinal).ToArray();
                string hint = known.Length == 0 ? "it reads no fields" : "it reads " + string.Join(", ", known);
                throw new TemplateFormatException(NodePath, FieldPath(p.Name), $"{TypeName} has no field '{p.Name}' ({hint})");
            }
        }
        foreach (var n in _nested) n.CheckAllKnown();
    }

    private string FieldPath(string field) => _prefix.Length == 0 ? field : _prefix + "." + field;

    private T? Read<T>(string field, bool required, Func<JsonElement, T> convert) where T : class
    {
        _asked.Add(field);
        if (!_object.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new TemplateFormatException(NodePath, FieldPath(field), $"{TypeName} needs the field '{field}'");
            return null;
        }
        return convert(v);
    }

    private T? ReadValue<T>(string field, bool required, Func<JsonElement, T> convert) where T : struct
    {
        _asked.Add(field);
        if (!_object.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new TemplateFormatException(NodePath, FieldPath(field), $"{TypeName} needs the field '{field}'");
            return null;
        }
        return convert(v);
    }

    private TemplateFormatException Kind(string field, string expected, JsonElement got) =>
        new(NodePath, FieldPath(field), $"{TypeName}: expected {expected}, got {Describe(got)}");

    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private int IntOf(string field, JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Kind(field, "a whole number", v);
        if (i < min || i > max) throw new TemplateFormatException(NodePath, FieldPath(field), $"{TypeName}: {i} is outside {Range(min, max)}");
        return i;
    }

    private float FloatOf(string field, JsonElement v, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Kind(field, "a number", v);
        double d = v.GetDouble();
        if (!double.IsFinite(d) || d < min || d > max)
            throw new TemplateFormatException(NodePath, FieldPath(field), $"{TypeName}: {v.GetRawText()} is outside {Range(min, max)}");
        return (float)d;
    }

    private static string Range(double min, double max) =>
        min <= float.MinValue || min == int.MinValue
            ? $"the range up to {max.ToString(CultureInfo.InvariantCulture)}"
            : max >= float.MaxValue || max == int.MaxValue
                ? $"the range from {min.ToString(CultureInfo.InvariantCulture)}"
                : $"{min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}";

    private float[] Floats(string field, JsonElement v, int minCount, int maxCount)
    {
        string expected = minCount == maxCount ? $"an array of {minCount} numbers" : "an array of numbers";
        if (v.ValueKind != JsonValueKind.Array) throw Kind(field, expected, v);
        int n = v.GetArrayLength();
        if (n < minCount || n > maxCount) throw Kind(field, expected, v);
        var result = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !double.IsFinite(item.GetDouble()))
                throw new TemplateFormatException(NodePath, $"{FieldPath(field)}[{i}]", $"{TypeName}: expected a number, got {Describe(item)}");
            result[i++] = (float)item.GetDouble();
        }
        return result;
    }

    private string[] StringsOf(string field, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Kind(field, "an array of strings", v);
        var result = new string[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw new TemplateFormatException(NodePath, $"{FieldPath(field)}[{i}]", $"{TypeName}: expected a string, got {Describe(item)}");
            result[i++] = item.GetString()!;
        }
        return result;
    }

    private T EnumOf<T>(string field, JsonElement v) where T : struct, Enum
    {
        // By name: the parser also takes digits ("3"), which a name field should not.
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } text && !char.IsDigit(text[0]) && text[0] != '-'
            && System.Enum.TryParse<T>(text, ignoreCase: false, out var named) && System.Enum.IsDefined(named))
            return named;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int number))
        {
            var value = (T)System.Enum.ToObject(typeof(T), number);
            if (System.Enum.IsDefined(value)) return value;
        }
        throw Kind(field, "one of " + string.Join(", ", System.Enum.GetNames<T>()), v);
    }

    private Color ColorOf(string field, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            string hex = s.StartsWith('#') ? s[1..] : s;
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
            {
                if (hex.Length == 6) rgba = rgba << 8 | 0xFF;
                return new Color((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }
            throw Kind(field, "a colour such as \"#ff8800\" or \"#ff8800cc\"", v);
        }
        var f = Floats(field, v, 3, 4);
        for (int i = 0; i < f.Length; i++)
        {
            if (f[i] is < 0f or > 1f)
                throw new TemplateFormatException(NodePath, $"{FieldPath(field)}[{i}]", $"{TypeName}: colour parts lie in 0..1, not {f[i].ToString(CultureInfo.InvariantCulture)}");
        }
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private T AssetOf<T>(string field, JsonElement v) where T : Asset
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } name) throw Kind(field, "an asset name", v);
        var asset = _context.Resolver.Resolve(name, typeof(T));
        if (asset is not T typed)
            throw new TemplateFormatException(NodePath, FieldPath(field), $"{TypeName}: {_context.Resolver.DescribeMissing(name, typeof(T))}");
        _context.References.Add(new TemplateReference(name, typeof(T), NodePath, FieldPath(field)));
        return typed;
    }

    private NodeRef NodeOf(string field, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) throw Kind(field, "a node path from the template's root", v);
        string path = v.GetString()!.Trim('/');
        if (path == ".") path = string.Empty;
        var reference = new NodeRef(path);
        _context.NodeRefs.Add((reference, NodePath, FieldPath(field)));
        return reference;
    }

    private ComponentFields NestedOf(string field, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Kind(field, "an object", v);
        return Nest(field, v);
    }

    private ComponentFields Nest(string field, JsonElement v)
    {
        var nested = new ComponentFields(v, TypeName, NodePath, FieldPath(field), _context, Array.Empty<string>());
        _nested.Add(nested);
        return nested;
    }

    internal static void CheckDuplicates(JsonElement obj, string? nodePath, string prefix)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name))
                throw new TemplateFormatException(nodePath, prefix.Length == 0 ? p.Name : prefix + "." + p.Name, $"the field '{p.Name}' is given twice");
        }
    }
}
