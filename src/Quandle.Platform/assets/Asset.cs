namespace Quandle.Platform.Assets;

/// <summary>
/// Something loaded from a resource bundle, by name. Layers above may hang run-time objects made from an
/// asset on it (a GPU texture, a glyph cache) with <see cref="GetOrCreateRuntime{T}"/>; they are disposed
/// when the asset is unloaded together with its bundle.
/// </summary>
public abstract class Asset
{
    private Dictionary<Type, object>? _runtime;

    protected Asset(string name) => Name = name;

    public string Name { get; }

    /// <summary>The bundle file the asset came from ("" when it was made in memory).</summary>
    public string BundleName { get; internal set; } = string.Empty;

    public abstract AssetType Type { get; }

    /// <summary>True once its bundle was unloaded together with its loaded objects.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>The run-time object of type T made from this asset, made once by <paramref name="create"/>.</summary>
    public T GetOrCreateRuntime<T>(Func<Asset, T> create) where T : class
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        _runtime ??= new Dictionary<Type, object>();
        if (_runtime.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = create(this);
        _runtime[typeof(T)] = made;
        return made;
    }

    internal virtual void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (_runtime is null) return;
        foreach (var o in _runtime.Values)
            if (o is IDisposable d) d.Dispose();
        _runtime = null;
    }

    public override string ToString() => $"{Type.ToName()} '{Name}'" + (BundleName.Length > 0 ? $" of {BundleName}" : string.Empty);
}
