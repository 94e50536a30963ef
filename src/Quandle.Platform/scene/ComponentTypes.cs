namespace Quandle.Platform.Scene;

/// <summary>
/// Component types by their type name (the class name, "UiLabel"), so that scripts and tools can add and find
/// components by name. A type is added to nodes by name only once it is registered; finding by name needs no
/// registration (a component's names come from its type's <see cref="ComponentTraits"/>, computed once per type).
/// Registration happens at start-up; look-ups may come from any later moment on the main thread.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Func<Component>> s_factories = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Makes <typeparamref name="T"/> known under its class name; registering it again changes nothing.</summary>
    public static void Register<T>() where T : Component, new()
    {
        lock (s_lock) s_factories.TryAdd(typeof(T).Name, static () => new T());
    }

    public static bool IsRegistered(string typeName)
    {
        lock (s_lock) return s_factories.ContainsKey(typeName);
    }

    /// <summary>The registered names, sorted (for error messages and tools).</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (s_lock) return s_factories.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>Adds a new component of the type named <paramref name="typeName"/> to <paramref name="node"/>.</summary>
    /// <exception cref="ArgumentException">No component type of that name is registered.</exception>
    public static Component Add(Node node, string typeName)
    {
        ArgumentNullException.ThrowIfNull(node);
        Func<Component>? make;
        lock (s_lock) s_factories.TryGetValue(typeName ?? string.Empty, out make);
        if (make is null)
            throw new ArgumentException($"no component type '{typeName}' is known; the known types are {string.Join(", ", Names)}");
        return node.AddComponent(make());
    }

    /// <summary>The first live component of <paramref name="node"/> itself whose class name is <paramref name="typeName"/>, or null.</summary>
    public static Component? Find(Node node, string? typeName)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (string.IsNullOrEmpty(typeName)) return null;
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed && c.Traits.TypeName == typeName) return c;
        }
        return null;
    }
}
