namespace Quandle.Platform.Assets;

/// <summary>A node template that breaks the format: where (node path and field) and why.</summary>
public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException(string? nodePath, string? field, string reason, Exception? inner = null)
        : base(Compose(nodePath, field, reason), inner)
    {
        NodePath = nodePath;
        Field = field;
        Reason = reason;
    }

    /// <summary>Names from the template's root down to the node, joined by "/"; null for the file as a whole.</summary>
    public string? NodePath { get; }

    /// <summary>The JSON member of that node, such as "position" or "components[1].atlas"; null for the node itself.</summary>
    public string? Field { get; }

    public string Reason { get; }

    private static string Compose(string? nodePath, string? field, string reason)
    {
        var parts = new List<string>();
        if (nodePath is not null) parts.Add($"node '{nodePath}'");
        if (!string.IsNullOrEmpty(field)) parts.Add($"field '{field}'");
        return parts.Count == 0 ? reason : string.Join(", ", parts) + ": " + reason;
    }
}
