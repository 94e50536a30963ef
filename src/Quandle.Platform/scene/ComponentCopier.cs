using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Quandle.Platform.Scene;

/// <summary>
/// How one component type is copied: a new instance from its public parameterless constructor, compiled once per
/// type, then the settings the type names (<see cref="Component.Copied"/>). References to nodes and components of
/// the copied tree are carried over to their copies; other objects (atlases, textures, fonts) are shared. The
/// enabled flag is copied by the node cloner.
/// </summary>
internal sealed class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, ComponentCopier> s_cache = new();

    private readonly Func<Component>? _create;

    private ComponentCopier(Type type, Func<Component>? create)
    {
        Type = type;
        _create = create;
    }

    public Type Type { get; }

    public static ComponentCopier For(Type type) => s_cache.GetOrAdd(type, Build);

    public Component Create() =>
        _create is null
            ? throw new NotSupportedException($"{Type.Name} cannot be copied: it has no public parameterless constructor")
            : _create();

    public static void CopySettings(Component source, Component copy, NodeCloneMap map) => source.Copied.Copy(source, copy, map);

    private static ComponentCopier Build(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        Func<Component>? create = null;
        if (type.GetConstructor(Type.EmptyTypes) is { IsPublic: true })
            create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
        return new ComponentCopier(type, create);
    }
}
