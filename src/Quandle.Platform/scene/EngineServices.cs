namespace Quandle.Platform.Scene;

/// <summary>
/// What the layers above the engine attach to it, one object per type: the shell hangs its context here,
/// so that everything holding the engine (a component, a node) reaches the shell it belongs to, and each
/// subsystem made on first use (the toolkit, the tween engine...) is kept here, with its engine. Main thread only.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class
    {
        if (!_services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"the engine already has a {typeof(T).Name}");
    }

    /// <summary>The service of type <typeparamref name="T"/>, made from <paramref name="arg"/> when the engine has none yet.</summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(arg);
        // Making it may have made others, never this one: a second would be lost.
        if (!_services.TryAdd(typeof(T), made)) throw new InvalidOperationException($"making the engine's {typeof(T).Name} made another one");
        return made;
    }

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"the engine has no {typeof(T).Name}");
}
