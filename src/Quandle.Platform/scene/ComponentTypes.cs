using System.Collections.Frozen;

namespace Quandle.Platform.Scene;

/// <summary>A component class's name ("UiLabel") and how to make one, for a <see cref="ComponentTypes"/> table.</summary>
public readonly record struct ComponentFactory(string TypeName, Func<Component> Make)
{
    public static ComponentFactory Of<T>() where T : Component, new() => new(typeof(T).Name, static () => new T());
}

/// <summary>
/// Component types by their type name (the class name, "UiLabel"), so that scripts and tools can add components by
/// name. A table is complete when it is made and never changes, so every shell that adds by name through it sees the
/// same types. Finding by name needs no table (a component's names come from its type's
/// <see cref="ComponentTraits"/>, computed once per type).
/// </summary>
public sealed class ComponentTypes
{
    private readonly FrozenDictionary<string, Func<Component>> _factories;

    /// <exception cref="ArgumentException">Two entries have the same name.</exception>
    public ComponentTypes(params ReadOnlySpan<ComponentFactory> types)
    {
        var factories = new Dictionary<string, Func<Component>>(types.Length, StringComparer.Ordinal);
        foreach (var t in types)
        {
            ArgumentException.ThrowIfNullOrEmpty(t.TypeName);
            ArgumentNullException.ThrowIfNull(t.Make);
            if (!factories.TryAdd(t.TypeName, t.Make))
                throw new ArgumentException($"the component type '{t.TypeName}' is named twice", nameof(types));
        }
        _factories = factories.ToFrozenDictionary(StringComparer.Ordinal);
        Names = factories.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    public bool Contains(string typeName) => _factories.ContainsKey(typeName);

    /// <summary>The names in the table, sorted (for error messages and tools).</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Adds a new component of the type named <paramref name="typeName"/> to <paramref name="node"/>.</summary>
    /// <exception cref="ArgumentException">No component type of that name is in the table.</exception>
    public Component Add(Node node, string typeName)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!_factories.TryGetValue(typeName ?? string.Empty, out var make))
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
