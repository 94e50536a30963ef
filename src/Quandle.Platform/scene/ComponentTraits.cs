using System.Collections.Concurrent;
using System.Reflection;

namespace Quandle.Platform.Scene;

/// <summary>
/// What the engine asks of a component type, computed once per type, never per frame or per look-up: which
/// per-frame call-backs it overrides.
/// </summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> s_cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }
    public bool HasPause { get; private init; }

    public static ComponentTraits Of(Type type) => s_cache.GetOrAdd(type, Compute);

    private static ComponentTraits Compute(Type type) => new()
    {
        HasUpdate = Overrides(type, "Update"),
        HasLateUpdate = Overrides(type, "LateUpdate"),
        HasFixedUpdate = Overrides(type, "FixedUpdate"),
        HasPause = Overrides(type, "OnApplicationPause"),
    };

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
