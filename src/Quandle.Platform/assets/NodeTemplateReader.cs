using System.Numerics;
using System.Text.Json;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Assets;

/// <summary>
/// Reads the node template format (JSON): checks every node and field, runs each component's registered
/// loader, resolves asset references and node paths. Any fault is a <see cref="TemplateFormatException"/>
/// naming the node path and the field.
/// </summary>
public static class NodeTemplateReader
{
    public const int FormatVersion = 1;

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 512,
    };

    private static readonly string[] NodeFields = ["name", "active", "tag", "layer", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentHandled = ["type", "enabled"];

    public static NodeTemplate Read(string name, ReadOnlySpan<byte> json, IAssetResolver resolver, ComponentLoaderRegistry? registry = null)
    {
        registry ??= ComponentLoaderRegistry.Empty;
        var span = json.StartsWith("\uFEFF"u8) ? json[3..] : json;
        if (JsonFields.InvalidUtf8At(span) is int bad and >= 0)
            throw new TemplateFormatException(null, null, $"not valid UTF-8 (byte {bad + 1 + (json.Length - span.Length)})");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(span.ToArray(), Options);
        }
        catch (JsonException ex)
        {
            throw new TemplateFormatException(null, null, $"not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}): {JsonFields.FirstSentence(ex.Message)}", ex);
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw new TemplateFormatException(null, null, "the template is not a JSON object");
            ComponentFields.CheckDuplicates(top, null, string.Empty);
            foreach (var p in top.EnumerateObject())
            {
                if (p.Name is not ("format" or "root")) throw new TemplateFormatException(null, p.Name, $"unknown field '{p.Name}' (a template has format and root)");
            }
            if (!top.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != FormatVersion)
                throw new TemplateFormatException(null, "format", $"the template's format must be {FormatVersion}");
            if (!top.TryGetProperty("root", out var rootElement)) throw new TemplateFormatException(null, "root", "the template has no root node");

            var context = new TemplateReadContext(resolver);
            var nodes = new List<NodeBlueprint>();
            var relativePaths = new List<string>();
            ReadNode(rootElement, -1, null, string.Empty, "root", 0, registry, context, nodes, relativePaths);
            ResolveNodeRefs(context, relativePaths);
            return new NodeTemplate(name, nodes.ToArray(), context.References);
        }
    }

    private static void ReadNode(JsonElement e, int parent, string? parentPath, string parentRelative, string fieldInParent, int parentLayer,
        ComponentLoaderRegistry registry, TemplateReadContext context, List<NodeBlueprint> nodes, List<string> relativePaths)
    {
        string placeholder = parentPath is null ? "(root)" : parentPath + "/" + fieldInParent;
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateFormatException(parentPath, parentPath is null ? "root" : fieldInParent, $"a node must be an object, not {ComponentFields.Describe(e)}");
        ComponentFields.CheckDuplicates(e, placeholder, string.Empty);

        if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || nameElement.GetString() is not { Length: > 0 } name)
            throw new TemplateFormatException(placeholder, "name", "every node needs a non-empty name");
        if (name.Contains('/')) throw new TemplateFormatException(placeholder, "name", $"the node name '{name}' contains '/', which separates path parts");
        string path = parentPath is null ? name : parentPath + "/" + name;
        string relative = parentPath is null ? string.Empty : parentRelative.Length == 0 ? name : parentRelative + "/" + name;

        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(NodeFields, p.Name) < 0)
                throw new TemplateFormatException(path, p.Name, $"a node has no field '{p.Name}' (it has {string.Join(", ", NodeFields)})");
        }

        bool active = Bool(e, "active", true, path);
        string tag = e.TryGetProperty("tag", out var tagElement)
            ? tagElement.ValueKind == JsonValueKind.String && tagElement.GetString() is { Length: > 0 } t ? t : throw new TemplateFormatException(path, "tag", "the tag must be a non-empty string")
            : "Untagged";
        int layer = parentLayer;
        if (e.TryGetProperty("layer", out var layerElement))
        {
            if (layerElement.ValueKind != JsonValueKind.Number || !layerElement.TryGetInt32(out layer) || layer is < 0 or > 31)
                throw new TemplateFormatException(path, "layer", $"the layer must be a whole number 0..31, not {ComponentFields.Describe(layerElement)}");
        }
        var position = Vector(e, "position", Vector3.Zero, path);
        var rotation = EulerMath.FromEuler(Vector(e, "rotation", Vector3.Zero, path));
        var scale = Vector(e, "scale", Vector3.One, path);

        var components = new List<ComponentEntry>();
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new TemplateFormatException(path, "components", "components must be an array");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) components.Add(ReadComponent(c, path, $"components[{i++}]", registry, context));
        }
        int index = nodes.Count;
        nodes.Add(new NodeBlueprint
        {
            Name = name, Path = path, Parent = parent, Active = active, Tag = tag, Layer = layer,
            Position = position, Rotation = rotation, Scale = scale, Components = components.ToArray(),
        });
        relativePaths.Add(relative);

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new TemplateFormatException(path, "children", "children must be an array of nodes");
            int i = 0;
            foreach (var child in children.EnumerateArray())
                ReadNode(child, index, path, relative, $"children[{i++}]", layer, registry, context, nodes, relativePaths);
        }
    }

    private static ComponentEntry ReadComponent(JsonElement c, string path, string field, ComponentLoaderRegistry registry, TemplateReadContext context)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new TemplateFormatException(path, field, $"a component must be an object, not {ComponentFields.Describe(c)}");
        if (!c.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String || typeElement.GetString() is not { Length: > 0 } type)
            throw new TemplateFormatException(path, field + ".type", "every component needs a type name");
        var loader = registry.Find(type);
        if (loader is null)
        {
            var known = registry.TypeNames;
            string list = known.Count == 0 ? "no component types are registered" : "registered: " + string.Join(", ", known);
            throw new TemplateFormatException(path, field + ".type", $"unknown component type '{type}' ({list})");
        }
        bool enabled = Bool(c, "enabled", true, path, field + ".enabled");
        var fields = new ComponentFields(c, type, path, field, context, ComponentHandled);
        ComponentRecipe recipe;
        try
        {
            recipe = loader(fields) ?? throw new InvalidOperationException("the loader returned no recipe");
        }
        catch (TemplateFormatException)
        {
            throw;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException or InvalidDataException or KeyNotFoundException)
        {
            throw new TemplateFormatException(path, field, $"{type}: {ex.Message}", ex);
        }
        fields.CheckAllKnown();
        return new ComponentEntry(type, enabled, recipe);
    }

    private static void ResolveNodeRefs(TemplateReadContext context, List<string> relativePaths)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < relativePaths.Count; i++)
        {
            if (!index.TryAdd(relativePaths[i], i)) index[relativePaths[i]] = -2; // two nodes share the path
        }
        foreach (var (reference, nodePath, field) in context.NodeRefs)
        {
            if (!index.TryGetValue(reference.Path, out int at))
                throw new TemplateFormatException(nodePath, field, $"no node of this template has the path '{reference.Path}'");
            if (at == -2) throw new TemplateFormatException(nodePath, field, $"more than one node of this template has the path '{reference.Path}'");
            reference.Index = at;
        }
    }

    private static bool Bool(JsonElement e, string name, bool fallback, string path, string? field = null)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new TemplateFormatException(path, field ?? name, $"expected true or false, got {ComponentFields.Describe(v)}"),
        };
    }

    private static Vector3 Vector(JsonElement e, string name, Vector3 fallback, string path)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (2 or 3))
            throw new TemplateFormatException(path, name, $"expected [x, y, z] or [x, y], got {ComponentFields.Describe(v)}");
        Span<float> f = stackalloc float[3];
        f[2] = fallback.Z;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !double.IsFinite(item.GetDouble()))
                throw new TemplateFormatException(path, $"{name}[{i}]", $"expected a number, got {ComponentFields.Describe(item)}");
            f[i++] = (float)item.GetDouble();
        }
        return new Vector3(f[0], f[1], f[2]);
    }
}
