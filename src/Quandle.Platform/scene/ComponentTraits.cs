using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;

namespace Quandle.Platform.Scene;

/// <summary>
/// What the engine asks of a component type, computed once per type, never per frame or per look-up: which
/// per-frame call-backs it overrides, and the names it is found by.
/// </summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> s_cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }
    public bool HasPause { get; private init; }

    /// <summary>The class name (<c>UiLabel</c>).</summary>
    public string TypeName { get; private init; } = "";

    // The class name and the names of its base classes below Component (UiLabel, UiWidget, UiRect).
    private FrozenSet<string> Names { get; init; } = FrozenSet<string>.Empty;

    /// <summary>Whether the type, or one of its base classes below <see cref="Component"/>, has that class name.</summary>
    public bool IsNamed(string name) => Names.Contains(name);

    public static ComponentTraits Of(Type type) => s_cache.GetOrAdd(type, Compute);

    private static ComponentTraits Compute(Type type) => new()
    {
        HasUpdate = Overrides(type, "Update"),
        HasLateUpdate = Overrides(type, "LateUpdate"),
        HasFixedUpdate = Overrides(type, "FixedUpdate"),
        HasPause = Overrides(type, "OnApplicationPause"),
        TypeName = type.Name,
        Names = NamesOf(type),
    };

    private static FrozenSet<string> NamesOf(Type type)
    {
        var names = new List<string>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType) names.Add(t.Name);
        return names.ToFrozenSet(StringComparer.Ordinal);
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
