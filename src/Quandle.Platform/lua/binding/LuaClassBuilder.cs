namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// Adds members to a bound class. Methods are lambdas whose parameters give the Lua signature (an instance
/// method takes the object first: <c>(View v) => v.Close()</c>); adding a method under a name already used adds
/// an overload. Properties have a getter and, unless read-only, a setter.
/// </summary>
public sealed partial class LuaClassBuilder
{
    internal LuaClassBuilder(LuaClass cls) => Class = cls;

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
        return this;
    }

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
        Class.Properties[name] = new LuaProperty(Class.Path, name, getter, setter);
        return this;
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
        Class.Properties[name] = new LuaProperty(Class.Path, name, getter, setter);
        return this;
    }

    /// <summary>A value kept in the class table itself (read with no call; scripts could overwrite it).</summary>
    public LuaClassBuilder Constant(string name, object? value)
    {
        Class.Constants[name] = value;
        return this;
    }

    /// <summary>Every member of an enum as an integer constant.</summary>
    public LuaClassBuilder EnumValues<TEnum>() where TEnum : struct, Enum
    {
        foreach (var v in Enum.GetValues<TEnum>()) Class.Constants[v.ToString()] = Convert.ToInt64(v);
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
        return this;
    }
}
