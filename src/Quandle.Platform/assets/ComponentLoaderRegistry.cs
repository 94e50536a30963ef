namespace Quandle.Platform.Assets;

/// <summary>
/// The component types a template may use, each with its loader, by the name the template's "type"
/// field gives. Each component family registers its own loaders at start-up; the template reader
/// never needs to know them.
/// </summary>
public sealed class ComponentLoaderRegistry
{
    private readonly object _lock = new();
    private readonly Dictionary<string, ComponentLoader> _loaders = new(StringComparer.Ordinal);

    /// <summary>The registry bundles use unless they are opened with another.</summary>
    public static ComponentLoaderRegistry Default { get; } = new();

    /// <summary>Registers the loader of a component type; a second loader for the same name is refused.</summary>
    public void Register(string typeName, ComponentLoader loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(loader);
        lock (_lock)
        {
            if (!_loaders.TryAdd(typeName, loader))
                throw new ArgumentException($"a template loader for the component type '{typeName}' is already registered", nameof(typeName));
        }
    }

    /// <summary>Registers the loader unless one is registered under the name already; true when it was added.</summary>
    public bool TryRegister(string typeName, ComponentLoader loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(loader);
        lock (_lock) return _loaders.TryAdd(typeName, loader);
    }

    public bool IsRegistered(string typeName)
    {
        lock (_lock) return _loaders.ContainsKey(typeName);
    }

    public ComponentLoader? Find(string typeName)
    {
        lock (_lock) return _loaders.GetValueOrDefault(typeName);
    }

    /// <summary>The registered type names, sorted.</summary>
    public IReadOnlyList<string> TypeNames
    {
        get
        {
            lock (_lock) return _loaders.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }
}
