using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// The C functions every bound member goes through. A method's C closure carries its dispatch id as a light
/// userdata upvalue; member look-ups on objects and static classes carry the members table. All of them follow
/// the error convention of <see cref="LuaError"/>.
/// </summary>
internal static unsafe class LuaDispatch
{
    // The calling VM's table: ids are per VM, so two VMs of one process never reach each other's members.
    private static LuaDispatchTable TableOf(nint L) =>
        LuaVm.FromState(L)?.ClassRegistry?.Dispatch ?? throw new LuaException("the VM of this call is closed");

    // A method by the id its closure carries, from the calling VM (an id no method has is an error, not a crash).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaMethod MethodOf(nint L, int id) =>
        (LuaVm.FromState(L) ?? throw new LuaException("the VM of this call is closed")).BoundMethods[id];

    internal static delegate* unmanaged[Cdecl]<nint, int> MethodEntry => &CallMethod;
    internal static delegate* unmanaged[Cdecl]<nint, int> CallEntry => &CallConstructor;
    internal static delegate* unmanaged[Cdecl]<nint, int> IndexEntry => &Index;
    internal static delegate* unmanaged[Cdecl]<nint, int> NewIndexEntry => &NewIndex;
    internal static delegate* unmanaged[Cdecl]<nint, int> EqualsEntry => &EqualObjects;
    internal static delegate* unmanaged[Cdecl]<nint, int> ToStringEntry => &ObjectToString;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallMethod(nint L)
    {
        // Read outside the try block: there the JIT calls a P/Invoke through a stub instead of inline.
        int id = (int)lua_touserdata(L, UpvalueIndex(1));
        try
        {
            return MethodOf(L, id).Invoke(new LuaState(L));
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary>__call of a class table: drops the class table and runs the constructor.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallConstructor(nint L)
    {
        int id = (int)lua_touserdata(L, UpvalueIndex(1));
        try
        {
            var lua = new LuaState(L);
            lua.Remove(1);
            return MethodOf(L, id).Invoke(lua);
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary>__index(t, k): upvalue 1 is the members table (functions, and properties as light userdata ids).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(nint L)
    {
        try
        {
            lua_pushvalue(L, 2);
            int t = lua_rawget(L, UpvalueIndex(1));
            if (t != (int)LuaType.LightUserdata) return 1; // a method, or nil
            var p = TableOf(L).Properties[(int)lua_touserdata(L, -1)];
            lua_settop(L, -2);
            if (p.Getter is null) throw new LuaException($"property '{p.Name}' of {p.ClassPath} cannot be read");
            var lua = new LuaState(L);
            if (p.Getter(lua) < 0) throw new LuaException($"invalid object for property: {p.ClassPath}.{p.Name}");
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary>__newindex(t, k, v): upvalue 1 the members table, upvalue 2 the class path, upvalue 3 true for static tables.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndex(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            lua_pushvalue(L, 2);
            int t = lua_rawget(L, UpvalueIndex(1));
            if (t == (int)LuaType.LightUserdata)
            {
                var p = TableOf(L).Properties[(int)lua_touserdata(L, -1)];
                lua_settop(L, -2);
                if (p.Setter is null) throw new LuaException($"property '{p.Name}' of {p.ClassPath} is read-only");
                if (p.Setter(lua) < 0) throw new LuaException($"invalid value for property: {p.ClassPath}.{p.Name}");
                return 0;
            }
            lua_settop(L, -2);
            string path = lua.ToStringUtf8(UpvalueIndex(2)) ?? "?";
            string key = lua.ToStringUtf8(2) ?? lua.TypeName(2);
            if (t == (int)LuaType.Function) throw new LuaException($"method '{key}' of {path} cannot be replaced");
            if (lua_toboolean(L, UpvalueIndex(3)) != 0 && lua.TypeOf(1) == LuaType.Table)
            {
                lua.SetTop(3);
                lua.RawSet(1);
                return 0;
            }
            throw new LuaException($"field or property '{key}' does not exist in {path}");
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EqualObjects(nint L)
    {
        try
        {
            var vm = LuaVm.FromState(L);
            var lua = new LuaState(L);
            object? a = vm?.Objects.Get(lua, 1), b = vm?.Objects.Get(lua, 2);
            lua.PushBoolean(a is not null && a.Equals(b));
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            object? o = LuaVm.FromState(L)?.Objects.Get(lua, 1);
            lua.PushString(o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }
}
