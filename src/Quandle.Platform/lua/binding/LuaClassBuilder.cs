namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// Adds members to a bound class. Methods are lambdas whose parameters give the Lua signature (an instance
/// method takes the object first: <c>(View v) => v.Close()</c>); adding a method under a name already used adds
/// an overload. Properties have a getter and, unless read-only, a setter. <see cref="Doc"/> describes what was
/// added last (the class itself when nothing was added yet); the API reference prints these descriptions.
/// </summary>
public sealed partial class LuaClassBuilder
{
    // What Doc describes: the class, a method or constructor overload, a property, or a constant's name.
    private object? _last;

    internal LuaClassBuilder(LuaClass cls)
    {
        Class = cls;
        _last = cls;
    }

    public LuaClass Class { get; }

    /// <summary>Adds an overload to method <paramref name="name"/>.</summary>
    public LuaClassBuilder Overload(string name, LuaOverload overload)
    {
        if (!Class.Methods.TryGetValue(name, out var m))
        {
            m = new LuaMethod(Class.Path, name);
            Class.Methods[name] = m;
        }
        m.Add(overload);
        _last = overload;
        return this;
    }

    /// <summary>
    /// Describes, in one line, what was added last: the method overload, constructor, property or constant, or the
    /// class when this builder has added nothing yet. Describing one thing twice is refused.
    /// </summary>
    public LuaClassBuilder Doc(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\n'))
            throw new ArgumentException($"{Class.Path}: a description is one non-empty line", nameof(text));
        text = text.Trim();
        switch (_last)
        {
            case LuaClass c when c.Doc is null: c.Doc = text; break;
            case LuaOverload o when o.Doc is null: o.Doc = text; break;
            case LuaProperty p when p.Doc is null: p.Doc = text; break;
            case string constant when !Class.ConstantDocs.ContainsKey(constant): Class.ConstantDocs[constant] = text; break;
            case null: throw new InvalidOperationException($"{Class.Path}: enum values are described by their class");
            default: throw new InvalidOperationException($"{Class.Path}: {Described(_last)} is described twice");
        }
        return this;
    }

    /// <summary>
    /// The argument lists the last variadic method takes, for the reference: "arguments" or "arguments → result"
    /// ("text: string → string").
    /// </summary>
    public LuaClassBuilder Forms(params string[] forms)
    {
        if (_last is not LuaOverload { IsVariadic: true } o) throw new InvalidOperationException($"{Class.Path}: Forms follows a Variadic method");
        o.Forms = forms;
        return this;
    }

    private string Described(object? what) => what switch
    {
        LuaClass => "the class",
        LuaProperty p => "property " + p.Name,
        string constant => "constant " + constant,
        _ => "a method",
    };

    /// <summary>A method that reads its own arguments (any count), for variadic members.</summary>
    public LuaClassBuilder Variadic(string name, LuaInvoker invoke) => Overload(name, LuaOverload.Variadic(invoke));

    /// <summary>A static property (read-only without <paramref name="set"/>).</summary>
    public LuaClassBuilder Property<T>(string name, Func<T> get, Action<T>? set = null)
    {
        var push = LuaConvert<T>.Push;
        var read = LuaConvert<T>.TryRead;
        LuaInvoker getter = lua => { push(lua, get()); return 1; };
        LuaInvoker? setter = set is null ? null : lua =>
        {
            if (!read(lua, 3, out var v)) return -1;
            set(v);
            return 0;
        };
        return AddProperty(new LuaProperty(Class.Path, name, getter, setter, typeof(T)));
    }

    /// <summary>An instance property or field (read-only without <paramref name="set"/>).</summary>
    public LuaClassBuilder Property<TSelf, T>(string name, Func<TSelf, T> get, Action<TSelf, T>? set = null) where TSelf : class
    {
        var self = LuaConvert<TSelf>.TryRead;
        var push = LuaConvert<T>.Push;
        var read = LuaConvert<T>.TryRead;
        LuaInvoker getter = lua =>
        {
            if (!self(lua, 1, out var o) || o is null) return -1;
            push(lua, get(o));
            return 1;
        };
        LuaInvoker? setter = set is null ? null : lua =>
        {
            if (!self(lua, 1, out var o) || o is null || !read(lua, 3, out var v)) return -1;
            set(o, v);
            return 0;
        };
        return AddProperty(new LuaProperty(Class.Path, name, getter, setter, typeof(T)));
    }

    private LuaClassBuilder AddProperty(LuaProperty p)
    {
        Class.Properties[p.Name] = p;
        _last = p;
        return this;
    }

    /// <summary>A value kept in the class table itself (read with no call; scripts could overwrite it).</summary>
    public LuaClassBuilder Constant(string name, object? value)
    {
        Class.Constants[name] = value;
        _last = name;
        return this;
    }

    /// <summary>Every member of an enum as an integer constant.</summary>
    public LuaClassBuilder EnumValues<TEnum>() where TEnum : struct, Enum
    {
        foreach (var v in Enum.GetValues<TEnum>()) Class.Constants[v.ToString()] = Convert.ToInt64(v);
        _last = null;
        return this;
    }

    public LuaClassBuilder Constructor<T>(Func<T> make) => AddConstructor(LuaOverload.Of(make));
    public LuaClassBuilder Constructor<T1, T>(Func<T1, T> make) => AddConstructor(LuaOverload.Of(make));
    public LuaClassBuilder Constructor<T1, T2, T>(Func<T1, T2, T> make) => AddConstructor(LuaOverload.Of(make));
    public LuaClassBuilder Constructor<T1, T2, T3, T>(Func<T1, T2, T3, T> make) => AddConstructor(LuaOverload.Of(make));

    private LuaClassBuilder AddConstructor(LuaOverload overload)
    {
        Class.Constructor ??= new LuaMethod(Class.Path, "New");
        Class.Constructor.Add(overload);
        _last = overload;
        return this;
    }
}
