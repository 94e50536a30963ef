namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// The class binding of one VM. Registration names modules and classes in order (<see cref="BeginModule"/>,
/// <see cref="Class{T}"/>, <see cref="StaticClass"/>); <see cref="Finish"/> then resolves inheritance and builds
/// the Lua tables: static classes become module tables holding their functions, instance classes get a class
/// table (constructor and methods) and a metatable for their userdata (members, inherited members, equality,
/// <c>__tostring</c>, release on collection). Nothing on the call path uses reflection.
/// </summary>
public sealed unsafe class LuaClassRegistry
{
    private readonly LuaVm _vm;
    private readonly List<LuaClass> _classes = new();
    private readonly Dictionary<Type, LuaClass> _byType = new();
    private readonly Dictionary<Type, int> _metatableByRuntimeType = new();
    private readonly Stack<string> _modules = new();
    private readonly List<string> _moduleOrder = [""];
    private readonly Dictionary<string, string> _moduleDocs = new(StringComparer.Ordinal);
    private readonly LuaClass _objectClass;
    private bool _finished;

    private LuaClassRegistry(LuaVm vm)
    {
        _vm = vm;
        _objectClass = new LuaClass("System", "Object", typeof(object), isStatic: false);
        BuildInstanceMetatable(_objectClass);
    }

    /// <summary>The members of this VM's binding by dispatch id.</summary>
    internal LuaDispatchTable Dispatch { get; } = new();

    public static LuaClassRegistry Of(LuaVm vm) => vm.ClassRegistry ??= vm.GetService(v => new LuaClassRegistry(v));

    public IReadOnlyList<LuaClass> Classes => _classes;

    /// <summary>The VM this binding belongs to.</summary>
    public LuaVm Vm => _vm;

    public LuaClass? Find(Type type) => _byType.GetValueOrDefault(type);

    public LuaClass? Find(string path) => _classes.FirstOrDefault(c => c.Path == path);

    /// <summary>The module now open ("" is the root module, the globals).</summary>
    public string CurrentModule => _modules.Count == 0 ? "" : _modules.Peek();

    /// <summary>Opens module <paramref name="name"/> inside the current one; <paramref name="doc"/> describes it in one line.</summary>
    public void BeginModule(string name, string? doc = null)
    {
        string path = CurrentModule.Length == 0 ? name : CurrentModule + "." + name;
        _modules.Push(path);
        if (!_moduleOrder.Contains(path)) _moduleOrder.Add(path);
        if (doc is not null) DescribeModule(doc);
        PushModule(path);
        _vm.State.Pop(1);
    }

    /// <summary>Describes the module now open (the root module before any <see cref="BeginModule"/>) in one line.</summary>
    public void DescribeModule(string doc)
    {
        if (string.IsNullOrWhiteSpace(doc) || doc.Contains('\n')) throw new ArgumentException("a module's description is one non-empty line", nameof(doc));
        if (!_moduleDocs.TryAdd(CurrentModule, doc.Trim()))
            throw new InvalidOperationException($"module '{ModuleLabel(CurrentModule)}' is described twice");
    }

    /// <summary>The module paths in the order they were first opened, the root ("") first.</summary>
    public IReadOnlyList<string> Modules => _moduleOrder;

    /// <summary>The module's one-line description, or null.</summary>
    public string? ModuleDoc(string path) => _moduleDocs.GetValueOrDefault(path);

    internal static string ModuleLabel(string path) => path.Length == 0 ? "root" : path;

    public void EndModule() => _modules.Pop();

    /// <summary>Starts the binding of an instance class <typeparamref name="T"/> named <paramref name="name"/> in the current module.</summary>
    public LuaClassBuilder Class<T>(string name) where T : class => Add(typeof(T), name, isStatic: false);

    /// <summary>
    /// Starts the binding of a static class: its functions and properties live in a module table. A static class
    /// already registered under that name in the current module is continued, so separate registrations (one per
    /// family of functions) can each add their members to one class table.
    /// </summary>
    public LuaClassBuilder StaticClass(string name, Type type)
    {
        string module = CurrentModule;
        foreach (var c in _classes)
        {
            if (c.IsStatic && c.Module == module && c.Name == name)
            {
                if (_finished) throw new InvalidOperationException("the binding is finished; classes are added before Finish");
                return new LuaClassBuilder(c);
            }
        }
        return Add(type, name, isStatic: true);
    }

    /// <summary>A callback type entry: calling it with a Lua function makes a <typeparamref name="TDelegate"/> of it.</summary>
    /// <summary>The returned builder describes the callback type with <see cref="LuaClassBuilder.Doc"/>.</summary>
    public LuaClassBuilder Callback<TDelegate>(string name) where TDelegate : Delegate
    {
        var b = Add(typeof(TDelegate), name, isStatic: false, allowSecondName: true, isCallback: true);
        b.Constructor<LuaFunction, TDelegate>(fn => fn is null
            ? throw new LuaException($"{b.Class.Path} needs a function")
            : LuaDelegates.Create<TDelegate>(fn) ?? throw new LuaException($"{b.Class.Path} has no callback shape"));
        return new LuaClassBuilder(b.Class);
    }

    private LuaClassBuilder Add(Type type, string name, bool isStatic, bool allowSecondName = false, bool isCallback = false)
    {
        if (_finished) throw new InvalidOperationException("the binding is finished; classes are added before Finish");
        var cls = new LuaClass(CurrentModule, name, type, isStatic) { IsCallback = isCallback };
        bool known = _byType.ContainsKey(type);
        if (known && !isStatic && !allowSecondName) throw new InvalidOperationException($"{type.Name} is bound twice");
        _classes.Add(cls);
        if (!isStatic && !known) _byType[type] = cls;
        return new LuaClassBuilder(cls);
    }

    /// <summary>Builds every class's tables. Call once, after the last class.</summary>
    public void Finish()
    {
        if (_finished) throw new InvalidOperationException("the binding is already finished");
        _finished = true;
        foreach (var c in _classes) c.Parent = NearestBound(c.Type.BaseType);
        foreach (var c in _classes)
        {
            if (c.IsStatic) BuildStaticTable(c);
            else
            {
                BuildInstanceMetatable(c);
                BuildClassTable(c);
            }
        }
    }

    /// <summary>Registry reference of the metatable for objects of <paramref name="runtimeType"/>: its nearest bound class.</summary>
    public int MetatableFor(Type runtimeType)
    {
        if (_metatableByRuntimeType.TryGetValue(runtimeType, out int r)) return r;
        var cls = NearestBound(runtimeType) ?? _objectClass;
        if (cls.MetatableRef == LuaNative.LUA_NOREF) BuildInstanceMetatable(cls);
        _metatableByRuntimeType[runtimeType] = cls.MetatableRef;
        return cls.MetatableRef;
    }

    private LuaClass? NearestBound(Type? t)
    {
        for (; t is not null; t = t.BaseType)
            if (_byType.TryGetValue(t, out var c)) return c;
        return null;
    }

    // ----- table building -----

    private void PushModule(string path)
    {
        var lua = _vm.State;
        lua.GetRegistryField("_LOADED"); // keep the stack shape simple: start from the globals
        lua.Pop(1);
        lua.RawGetInteger(LuaNative.LUA_REGISTRYINDEX, LuaNative.LUA_RIDX_GLOBALS);
        if (path.Length == 0) return;
        foreach (string part in path.Split('.'))
        {
            if (lua.RawGetField(-1, part) != LuaType.Table)
            {
                lua.Pop(1);
                lua.NewTable();
                lua.PushValue(-1);
                lua.RawSetField(-3, part);
            }
            lua.Remove(-2);
        }
    }

    private void PushDispatch(LuaState lua, LuaMethod m)
    {
        lua.PushLightUserdata(DispatchIdOf(m));
        lua.PushCFunction(LuaDispatch.MethodEntry, 1);
    }

    private int DispatchIdOf(LuaMethod m)
    {
        if (m.DispatchId < 0)
        {
            m.DispatchId = Dispatch.Add(m);
            _vm.BoundMethods = Dispatch.Methods;
        }
        return m.DispatchId;
    }

    private void PushPropertyId(LuaState lua, LuaProperty p)
    {
        if (p.DispatchId < 0) p.DispatchId = Dispatch.Add(p);
        lua.PushLightUserdata(p.DispatchId);
    }

    private void BuildStaticTable(LuaClass c)
    {
        var lua = _vm.State;
        PushModule(c.Module);
        if (lua.RawGetField(-1, c.Name) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable(0, c.Methods.Count);
            lua.PushValue(-1);
            lua.RawSetField(-3, c.Name);
        }
        lua.Remove(-2);
        foreach (var m in c.Methods.Values)
        {
            PushDispatch(lua, m);
            lua.RawSetField(-2, m.Name);
        }
        SetConstants(lua, c);
        // properties through the table's metatable, only reached for names the table does not hold
        lua.NewTable(0, 2);
        PushMembersTable(lua, c, methods: false);
        lua.PushCFunction(LuaDispatch.IndexEntry, 1);
        lua.RawSetField(-2, "__index");
        PushMembersTable(lua, c, methods: true);
        lua.PushString(c.Path);
        lua.PushBoolean(true);
        lua.PushCFunction(LuaDispatch.NewIndexEntry, 3);
        lua.RawSetField(-2, "__newindex");
        if (c.Constructor is not null)
        {
            PushConstructorCall(lua, c.Constructor);
            lua.RawSetField(-2, "__call");
        }
        lua.SetMetatable(-2);
        lua.PushValue(-1);
        c.TableRef = lua.Ref();
        lua.Pop(1);
    }

    /// <summary>Pushes the members table: methods (C functions) and/or properties (light userdata ids), inherited ones included.</summary>
    private void PushMembersTable(LuaState lua, LuaClass c, bool methods)
    {
        lua.NewTable();
        if (methods)
        {
            foreach (var m in c.AllMethods())
            {
                PushDispatch(lua, m);
                lua.RawSetField(-2, m.Name);
            }
        }
        foreach (var p in c.AllProperties())
        {
            PushPropertyId(lua, p);
            lua.RawSetField(-2, p.Name);
        }
    }

    private void BuildInstanceMetatable(LuaClass c)
    {
        var lua = _vm.State;
        lua.NewTable(0, 8);
        lua.PushString(c.Path);
        lua.RawSetField(-2, "__name");
        bool hasProperties = c.AllProperties().Any();
        PushMembersTable(lua, c, methods: true);
        if (hasProperties)
        {
            lua.PushCFunction(LuaDispatch.IndexEntry, 1);
        }
        lua.RawSetField(-2, "__index"); // the members table itself when there are only methods: no call per look-up
        PushMembersTable(lua, c, methods: true);
        lua.PushString(c.Path);
        lua.PushBoolean(false);
        lua.PushCFunction(LuaDispatch.NewIndexEntry, 3);
        lua.RawSetField(-2, "__newindex");
        lua.PushCFunction(LuaDispatch.EqualsEntry);
        lua.RawSetField(-2, "__eq");
        lua.PushCFunction(LuaDispatch.ToStringEntry);
        lua.RawSetField(-2, "__tostring");
        lua.PushCFunction(&LuaObjects.Collect);
        lua.RawSetField(-2, "__gc");
        if (c.MetatableRef != LuaNative.LUA_NOREF) lua.Unref(c.MetatableRef);
        c.MetatableRef = lua.Ref();
        _metatableByRuntimeType.Clear();
    }

    private void BuildClassTable(LuaClass c)
    {
        var lua = _vm.State;
        PushModule(c.Module);
        if (lua.RawGetField(-1, c.Name) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            lua.PushValue(-1);
            lua.RawSetField(-3, c.Name);
        }
        lua.Remove(-2);
        foreach (var m in c.AllMethods())
        {
            PushDispatch(lua, m);
            lua.RawSetField(-2, m.Name);
        }
        SetConstants(lua, c);
        if (c.Constructor is not null)
        {
            PushDispatch(lua, c.Constructor);
            lua.RawSetField(-2, "New");
            lua.NewTable(0, 1);
            PushConstructorCall(lua, c.Constructor);
            lua.RawSetField(-2, "__call");
            lua.SetMetatable(-2);
        }
        lua.PushValue(-1);
        c.TableRef = lua.Ref();
        lua.Pop(1);
    }

    private static void SetConstants(LuaState lua, LuaClass c)
    {
        foreach (var (name, value) in c.Constants)
        {
            LuaConverters.PushAny(lua, value);
            lua.RawSetField(-2, name);
        }
    }

    private void PushConstructorCall(LuaState lua, LuaMethod ctor)
    {
        lua.PushLightUserdata(DispatchIdOf(ctor));
        lua.PushCFunction(LuaDispatch.CallEntry, 1);
    }
}
