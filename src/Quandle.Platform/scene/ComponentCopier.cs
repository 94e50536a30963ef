using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quandle.Platform.Scene;

/// <summary>
/// How one component type is copied: a new instance from its public parameterless constructor, then every public
/// property that can be both read and written, from the base class down and in declaration order, through
/// accessors compiled once per type. What the setters do (mark geometry dirty, lay text out again) happens on the
/// copy as on any change, so the copy never carries stale caches. References to nodes and components of the copied
/// tree are carried over to their copies; other objects (atlases, textures, fonts) are shared; arrays and lists get
/// copies of their own. Handlers (delegate-typed properties) are not copied: whoever bound them binds them again
/// on the copy, and neither are properties marked <see cref="NotCopiedAttribute"/> (a selection, a momentum). The
/// enabled flag is copied by the node cloner.
/// </summary>
internal sealed class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, ComponentCopier> s_cache = new();
    private static readonly MethodInfo s_remap = typeof(NodeCloneMap).GetMethod(nameof(NodeCloneMap.Remap))!;

    private readonly Func<Component>? _create;
    private readonly PropertyCopy[] _properties;

    private ComponentCopier(Type type, Func<Component>? create, PropertyCopy[] properties)
    {
        Type = type;
        _create = create;
        _properties = properties;
    }

    public Type Type { get; }

    /// <summary>The names of the copied properties, in copy order.</summary>
    public IEnumerable<string> PropertyNames => _properties.Select(p => p.Name);

    public static ComponentCopier For(Type type) => s_cache.GetOrAdd(type, Build);

    public Component Create() =>
        _create is null
            ? throw new NotSupportedException($"{Type.Name} cannot be copied: it has no public parameterless constructor")
            : _create();

    public void CopyProperties(Component source, Component copy, NodeCloneMap map)
    {
        foreach (var p in _properties)
        {
            try
            {
                p.Copy(source, copy, map);
            }
            catch (Exception ex)
            {
                throw new InvalidOperationException($"{Type.Name}.{p.Name}: {ex.Message}", ex);
            }
        }
    }

    private static ComponentCopier Build(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        Func<Component>? create = null;
        if (type.GetConstructor(Type.EmptyTypes) is { IsPublic: true })
            create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();

        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var chosen = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!IsCopied(p)) continue;
            if (!chosen.TryGetValue(p.Name, out var other) || other.DeclaringType!.IsAssignableFrom(p.DeclaringType))
                chosen[p.Name] = p;
        }
        var ordered = chosen.Values
            .Select(p => (Property: p, Depth: chain.IndexOf(p.GetMethod!.GetBaseDefinition().DeclaringType!)))
            .Where(x => x.Depth >= 0) // declared on Component or EngineObject: not a setting of the type
            .OrderBy(x => x.Depth)
            .ThenBy(x => x.Property.GetMethod!.GetBaseDefinition().MetadataToken)
            .Select(x => new PropertyCopy(x.Property.Name, Compile(type, x.Property)))
            .ToArray();
        return new ComponentCopier(type, create, ordered);
    }

    private static bool IsCopied(PropertyInfo p)
    {
        if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotCopiedAttribute), inherit: true)) return false;
        if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) return false;
        var t = p.PropertyType;
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsByRefLike || t.IsPointer) return false;
        // init-only setters are for construction, not for copying
        return !p.SetMethod.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));
    }

    private static Action<Component, Component, NodeCloneMap> Compile(Type type, PropertyInfo p)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var copy = Expression.Parameter(typeof(Component), "copy");
        var map = Expression.Parameter(typeof(NodeCloneMap), "map");
        var t = p.PropertyType;
        var value = Expression.Variable(t, "value");
        Expression read = Expression.Property(Expression.Convert(source, type), p);
        Expression carried = value;
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            carried = Expression.Convert(Expression.Call(map, s_remap, Expression.Convert(value, typeof(EngineObject))), t);
        }
        else if (t.IsArray)
        {
            carried = Expression.Condition(Expression.Equal(value, Expression.Constant(null, t)), value,
                Expression.Convert(Expression.Call(value, typeof(Array).GetMethod(nameof(Array.Clone))!), t));
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var ctor = t.GetConstructor([typeof(IEnumerable<>).MakeGenericType(t.GetGenericArguments()[0])])!;
            carried = Expression.Condition(Expression.Equal(value, Expression.Constant(null, t)), value, Expression.New(ctor, value));
        }
        var body = Expression.Block([value],
            Expression.Assign(value, read),
            Expression.Assign(Expression.Property(Expression.Convert(copy, type), p), carried));
        return Expression.Lambda<Action<Component, Component, NodeCloneMap>>(body, source, copy, map).Compile();
    }

    private sealed record PropertyCopy(string Name, Action<Component, Component, NodeCloneMap> Copy);
}
