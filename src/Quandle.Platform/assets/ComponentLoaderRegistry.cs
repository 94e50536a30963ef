using System.Collections.Frozen;

namespace Quandle.Platform.Assets;

/// <summary>A component type a template may name in its "type" field, with the loader that reads its fields.</summary>
public readonly record struct ComponentLoaderEntry(string TypeName, ComponentLoader Load);

/// <summary>
/// The component types a template may use, each with its loader, by the name the template's "type" field gives.
/// A registry is complete when it is made and never changes, so it can be shared by every reader that is given it;
/// each component family lists its own loaders, and the template reader never needs to know them.
/// </summary>
public sealed class ComponentLoaderRegistry
{
    private readonly FrozenDictionary<string, ComponentLoader> _loaders;

    /// <summary>The registry of readers given none: templates read with it may carry no components.</summary>
    public static ComponentLoaderRegistry Empty { get; } = new();

    /// <exception cref="ArgumentException">Two entries have the same type name, or one has no name or no loader.</exception>
    public ComponentLoaderRegistry(params ReadOnlySpan<ComponentLoaderEntry> loaders)
    {
        var table = new Dictionary<string, ComponentLoader>(loaders.Length, StringComparer.Ordinal);
        foreach (var entry in loaders)
        {
            ArgumentException.ThrowIfNullOrEmpty(entry.TypeName, nameof(loaders));
            if (entry.Load is null) throw new ArgumentException($"the component type '{entry.TypeName}' has no template loader", nameof(loaders));
            if (!table.TryAdd(entry.TypeName, entry.Load))
                throw new ArgumentException($"the component type '{entry.TypeName}' is given two template loaders", nameof(loaders));
        }
        _loaders = table.ToFrozenDictionary(StringComparer.Ordinal);
        TypeNames = table.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    public bool Contains(string typeName) => _loaders.ContainsKey(typeName);

    public ComponentLoader? Find(string typeName) => _loaders.GetValueOrDefault(typeName);

    /// <summary>The type names in the registry, sorted.</summary>
    public IReadOnlyList<string> TypeNames { get; }
}
