namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// The bound methods and properties of one VM, by the dispatch id their C closures carry. Filled while the
/// binding is built, on the VM's thread; read by <see cref="LuaDispatch"/> on every bound call (methods through
/// the VM's <c>BoundMethods</c>, this table's method array, so a call takes one look-up).
/// </summary>
internal sealed class LuaDispatchTable
{
    private LuaMethod[] _methods = new LuaMethod[64];
    private int _methodCount;
    private LuaProperty[] _properties = new LuaProperty[64];
    private int _propertyCount;

    public LuaMethod[] Methods => _methods;

    public LuaProperty[] Properties => _properties;

    public int Add(LuaMethod m)
    {
        if (_methodCount == _methods.Length) Array.Resize(ref _methods, _methods.Length * 2);
        _methods[_methodCount] = m;
        return _methodCount++;
    }

    public int Add(LuaProperty p)
    {
        if (_propertyCount == _properties.Length) Array.Resize(ref _properties, _properties.Length * 2);
        _properties[_propertyCount] = p;
        return _propertyCount++;
    }
}
