namespace Quandle.Platform.Scene;

/// <summary>
/// What the layers above the engine attach to it, one object per type: the shell hangs its context here,
/// so that everything holding the engine (a component, a node) reaches the shell it belongs to.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class
    {
        if (!_services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"the engine already has a {typeof(T).Name}");
    }

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"the engine has no {typeof(T).Name}");
}
