namespace Quandle.Platform.Lua.Binding;

/// <summary>A bound class: its place in the module layout, its members and the Lua tables made for it.</summary>
public sealed class LuaClass
{
    internal LuaClass(string module, string name, Type type, bool isStatic)
    {
        Module = module;
        Name = name;
        Type = type;
        IsStatic = isStatic;
        Path = module.Length == 0 ? name : module + "." + name;
    }

    /// <summary>The dotted module path ("" for the root module).</summary>
    public string Module { get; }
    public string Name { get; }
    /// <summary>Module path and name, as error messages name the class ("Framework.AppConfig").</summary>
    public string Path { get; }
    public Type Type { get; }
    public bool IsStatic { get; }

    /// <summary>A callback type entry: its constructor wraps a Lua function as a <see cref="Type"/> delegate.</summary>
    public bool IsCallback { get; internal init; }

    /// <summary>What the class is for, in one line; null when not described.</summary>
    public string? Doc { get; internal set; }

    /// <summary>The nearest bound ancestor, resolved when the binding is finished.</summary>
    public LuaClass? Parent { get; internal set; }

    internal Dictionary<string, LuaMethod> Methods { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, LuaProperty> Properties { get; } = new(StringComparer.Ordinal);
    internal LuaMethod? Constructor { get; set; }
    /// <summary>Values stored raw in the class table (enum members, constants).</summary>
    internal Dictionary<string, object?> Constants { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, string> ConstantDocs { get; } = new(StringComparer.Ordinal);

    /// <summary>Registry reference of the metatable of this class's userdata.</summary>
    internal int MetatableRef { get; set; } = LuaNative.LUA_NOREF;
    /// <summary>Registry reference of the class table scripts see.</summary>
    internal int TableRef { get; set; } = LuaNative.LUA_NOREF;

    public bool HasMethod(string name) => Methods.ContainsKey(name);
    public bool HasProperty(string name) => Properties.ContainsKey(name);

    /// <summary>Methods of this class and its ancestors, the nearest definition winning.</summary>
    internal IEnumerable<LuaMethod> AllMethods()
    {
        var seen = new HashSet<string>();
        for (var c = this; c is not null; c = c.Parent)
            foreach (var m in c.Methods.Values)
                if (seen.Add(m.Name)) yield return m;
    }

    internal IEnumerable<LuaProperty> AllProperties()
    {
        var seen = new HashSet<string>();
        for (var c = this; c is not null; c = c.Parent)
            foreach (var p in c.Properties.Values)
                if (seen.Add(p.Name)) yield return p;
    }
}
