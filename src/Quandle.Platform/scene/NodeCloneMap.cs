namespace Quandle.Platform.Scene;

/// <summary>The nodes and components of a copied tree, each with its copy; references into the tree follow their copies.</summary>
internal sealed class NodeCloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _copies = new(ReferenceEqualityComparer.Instance);

    public void Add(EngineObject source, EngineObject copy) => _copies.Add(source, copy);

    /// <summary>The copy of an object of the copied tree; any other object (or null) as it is.</summary>
    public EngineObject? Remap(EngineObject? value) =>
        value is not null && _copies.TryGetValue(value, out var copy) ? copy : value;
}
