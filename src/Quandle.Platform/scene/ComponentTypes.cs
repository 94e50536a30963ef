using System.Collections.Frozen;

namespace Quandle.Platform.Scene;

/// <summary>
/// A component class as scripts and templates name it: its one name ("UILabel"), the module its script class sits
/// in when it has one ("Engine" for <c>Engine.Component</c>), so that the qualified name works too, and, for a class
/// that may be added by name, how to make one.
/// </summary>
public sealed record ComponentClass(string Name, Type Type, Func<Component>? Make = null, string? Module = null)
{
    /// <summary>A class that <see cref="ComponentTypes.Add"/> makes by its name.</summary>
    public static ComponentClass Addable<T>(string name, string? module = null) where T : Component, new() => new(name, typeof(T), static () => new T(), module);

    /// <summary>A class that is found by its name (a base class, or one its owner adds itself), never added by name.</summary>
    public static ComponentClass Named<T>(string name, string? module = null) where T : Component => new(name, typeof(T), null, module);

    /// <summary>The name with its module ("Engine.Component"); the plain name for a class of no module.</summary>
    public string QualifiedName => Module is null ? Name : Module + "." + Name;
}

/// <summary>
/// Component classes by the names scripts and templates give them, so that scripts add and find components by name:
/// each class has one name, and its qualified name when it sits in a module. A table is complete when it is made and
/// never changes. Finding by name takes the name of a class or of a class it derives from (a base class finds every
/// component derived from it); a name the table does not know is an error that lists the names it knows.
/// </summary>
public sealed class ComponentTypes
{
    private readonly FrozenDictionary<string, ComponentClass> _byName;

    /// <exception cref="ArgumentException">A name or a class comes twice, or an entry is not a component class.</exception>
    public ComponentTypes(params ReadOnlySpan<ComponentClass> classes)
    {
        var byName = new Dictionary<string, ComponentClass>(classes.Length * 2, StringComparer.Ordinal);
        var types = new HashSet<Type>();
        var list = new List<ComponentClass>(classes.Length);
        foreach (var c in classes)
        {
            ArgumentNullException.ThrowIfNull(c, nameof(classes));
            ArgumentException.ThrowIfNullOrEmpty(c.Name, nameof(classes));
            if (!typeof(Component).IsAssignableFrom(c.Type)) throw new ArgumentException($"'{c.Name}' names {c.Type}, which is not a component class", nameof(classes));
            if (!types.Add(c.Type)) throw new ArgumentException($"the component class {c.Type} is given two names", nameof(classes));
            if (!byName.TryAdd(c.Name, c)) throw new ArgumentException($"the name '{c.Name}' is given to two component classes", nameof(classes));
            if (c.Module is not null && !byName.TryAdd(c.QualifiedName, c)) throw new ArgumentException($"the name '{c.QualifiedName}' is given to two component classes", nameof(classes));
            list.Add(c);
        }
        _byName = byName.ToFrozenDictionary(StringComparer.Ordinal);
        Classes = list.ToArray();
        Names = list.Where(c => c.Make is not null).Select(c => c.Name).Order(StringComparer.Ordinal).ToArray();
        KnownNames = byName.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The classes in the table, in the order given.</summary>
    public IReadOnlyList<ComponentClass> Classes { get; }

    /// <summary>The names of the classes that can be added by name, sorted.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Every name a look-up takes (names and qualified names), sorted.</summary>
    public IReadOnlyList<string> KnownNames { get; }

    /// <summary>The class of that name or qualified name; null when the table has none.</summary>
    public ComponentClass? Find(string? name) => name is not null && _byName.TryGetValue(name, out var c) ? c : null;

    /// <summary>Adds a new component of the class named <paramref name="name"/> to <paramref name="node"/>.</summary>
    /// <param name="operation">The call named in errors ("Engine.Node.AddComponent").</param>
    /// <exception cref="ArgumentException">No class of that name can be added.</exception>
    public Component Add(Node node, string? name, string operation = "AddComponent")
    {
        ArgumentNullException.ThrowIfNull(node);
        var c = Find(name);
        if (c?.Make is not { } make)
        {
            string what = c is null ? Unknown(name) : $"'{name}' is a component class that is not added by name";
            throw new ArgumentException($"{operation}: {what}; the classes it adds are {string.Join(", ", Names)}");
        }
        return node.AddComponent(make());
    }

    /// <summary>
    /// The first live component of <paramref name="node"/> itself of the class named <paramref name="name"/> or of a
    /// class derived from it; null when the node has none.
    /// </summary>
    /// <exception cref="ArgumentException">The table knows no class of that name.</exception>
    public Component? Get(Node node, string? name, string operation = "GetComponent")
    {
        ArgumentNullException.ThrowIfNull(node);
        var c = Find(name) ?? throw new ArgumentException($"{operation}: {Unknown(name)}; the known names are {string.Join(", ", KnownNames)}");
        return node.GetComponent(c.Type);
    }

    /// <summary>The first live component of <paramref name="node"/> itself of exactly the class named <paramref name="name"/>; null when there is none or the name is unknown.</summary>
    public Component? GetExact(Node node, string? name)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (Find(name) is not { } c) return null;
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (!component.IsDestroyed && component.GetType() == c.Type) return component;
        }
        return null;
    }

    private static string Unknown(string? name) => name is null ? "nil is not a component class name" : $"no component class is named '{name}'";
}
