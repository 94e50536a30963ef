using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua;

/// <summary>
/// A thin, allocation-free view of a Lua thread's stack for bound functions and libraries. Every operation here is
/// safe inside a callback from Lua: none can raise a Lua error (no metamethod runs, only raw table access), so no
/// long jump can leave a managed frame. Strings are byte strings: read them as spans, push them as spans; the
/// UTF-8 forms are conveniences over those.
/// </summary>
public readonly unsafe struct LuaState
{
    public readonly nint Handle;

    public LuaState(nint handle) => Handle = handle;

    public static implicit operator nint(LuaState lua) => lua.Handle;

    // Stack
    public int Top
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] get => lua_gettop(Handle);
    }

    public void SetTop(int index) => lua_settop(Handle, index);
    public void Pop(int n) => lua_settop(Handle, -n - 1);
    public int AbsIndex(int index) => lua_absindex(Handle, index);
    public void PushValue(int index) => lua_pushvalue(Handle, index);
    public void Insert(int index) => lua_rotate(Handle, index, 1);
    public void Remove(int index) { lua_rotate(Handle, index, -1); lua_settop(Handle, -2); }
    public void Replace(int index) { lua_copy(Handle, -1, index); lua_settop(Handle, -2); }
    public bool CheckStack(int extra) => lua_checkstack(Handle, extra) != 0;

    // Types
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaType TypeOf(int index) => (LuaType)lua_type(Handle, index);
    public bool IsNoneOrNil(int index) => lua_type(Handle, index) <= 0;
    public bool IsInteger(int index) => lua_isinteger(Handle, index) != 0;
    public bool IsNumber(int index) => lua_isnumber(Handle, index) != 0;
    public bool RawEqual(int a, int b) => lua_rawequal(Handle, a, b) != 0;

    // Reading
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ToNumber(int index) => lua_tonumberx(Handle, index, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetNumber(int index, out double value)
    {
        int ok;
        value = lua_tonumberx(Handle, index, &ok);
        return ok != 0;
    }

    public long ToInteger(int index) => lua_tointegerx(Handle, index, null);

    /// <summary>Reads an integer; a float with an integral value counts, 2.5 or "x" does not.</summary>
    public bool TryGetInteger(int index, out long value)
    {
        int ok;
        value = lua_tointegerx(Handle, index, &ok);
        return ok != 0;
    }

    public bool ToBoolean(int index) => lua_toboolean(Handle, index) != 0;
    public nint ToUserdata(int index) => lua_touserdata(Handle, index);
    public nint ToPointer(int index) => lua_topointer(Handle, index);
    public ulong RawLength(int index) => lua_rawlen(Handle, index);

    /// <summary>
    /// The raw bytes of a string (or of a number, converted in place as Lua does); empty with false otherwise.
    /// The span is valid while the value stays on the stack.
    /// </summary>
    public bool TryGetBytes(int index, out ReadOnlySpan<byte> bytes)
    {
        int t = lua_type(Handle, index);
        if (t != (int)LuaType.String && t != (int)LuaType.Number)
        {
            bytes = default;
            return false;
        }
        nuint len;
        byte* p = lua_tolstring(Handle, index, &len);
        bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        return true;
    }

    public ReadOnlySpan<byte> ToBytes(int index) => TryGetBytes(index, out var b) ? b : default;

    /// <summary>A string value decoded as UTF-8; null for values that are neither strings nor numbers.</summary>
    public string? ToStringUtf8(int index) => TryGetBytes(index, out var b) ? Encoding.UTF8.GetString(b) : null;

    // Pushing
    public void PushNil() => lua_pushnil(Handle);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNumber(double n) => lua_pushnumber(Handle, n);

    public void PushInteger(long n) => lua_pushinteger(Handle, n);
    public void PushBoolean(bool b) => lua_pushboolean(Handle, b ? 1 : 0);
    public void PushLightUserdata(nint p) => lua_pushlightuserdata(Handle, p);

    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(Handle, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>Pushes text as UTF-8; a null string pushes nil.</summary>
    public void PushString(string? text)
    {
        if (text is null) { lua_pushnil(Handle); return; }
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(text, new Span<byte>(buf, max));
            lua_pushlstring(Handle, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(text, rented);
            fixed (byte* p = rented) lua_pushlstring(Handle, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Pushes a C function (an <c>UnmanagedCallersOnly</c> method) with the top <paramref name="upvalues"/> values.</summary>
    public void PushCFunction(delegate* unmanaged[Cdecl]<nint, int> fn, int upvalues = 0) => lua_pushcclosure(Handle, fn, upvalues);

    public void NewTable(int arrayHint = 0, int recordHint = 0) => lua_createtable(Handle, arrayHint, recordHint);

    // Raw table access (never runs metamethods)
    public LuaType RawGet(int table) => (LuaType)lua_rawget(Handle, table);
    public LuaType RawGetInteger(int table, long n) => (LuaType)lua_rawgeti(Handle, table, n);
    public void RawSet(int table) => lua_rawset(Handle, table);
    public void RawSetInteger(int table, long n) => lua_rawseti(Handle, table, n);

    /// <summary>Pushes t[key] of the table at <paramref name="table"/>, raw.</summary>
    public LuaType RawGetField(int table, string key)
    {
        table = lua_absindex(Handle, table);
        PushString(key);
        return (LuaType)lua_rawget(Handle, table);
    }

    /// <summary>Sets t[key] = the value on top (popped), raw.</summary>
    public void RawSetField(int table, string key)
    {
        table = lua_absindex(Handle, table);
        PushString(key);
        lua_rotate(Handle, -2, 1);
        lua_rawset(Handle, table);
    }

    /// <summary>Table traversal; call with a key (nil first) on top. Valid only while the table is not changed.</summary>
    public bool Next(int table) => lua_next(Handle, table) != 0;

    public bool GetMetatable(int index) => lua_getmetatable(Handle, index) != 0;
    public void SetMetatable(int index) => lua_setmetatable(Handle, index);

    /// <summary>Pushes registry[name], the metatable made by <see cref="NewMetatable"/>.</summary>
    public LuaType GetRegistryField(string name) => RawGetField(LUA_REGISTRYINDEX, name);

    /// <summary>Pushes the registry's metatable of that name, creating it (with __name) the first time; true when new.</summary>
    public bool NewMetatable(string name)
    {
        if (GetRegistryField(name) != LuaType.Nil) return false;
        Pop(1);
        NewTable(0, 4);
        PushString(name);
        RawSetField(-2, "__name");
        PushValue(-1);
        RawSetField(LUA_REGISTRYINDEX, name);
        return true;
    }

    /// <summary>Pushes a global (raw read of the globals table).</summary>
    public LuaType GetGlobal(string name)
    {
        lua_rawgeti(Handle, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        var t = RawGetField(-1, name);
        lua_rotate(Handle, -2, -1);
        lua_settop(Handle, -2);
        return t;
    }

    /// <summary>Sets a global to the value on top (popped), raw.</summary>
    public void SetGlobal(string name)
    {
        lua_rawgeti(Handle, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_rotate(Handle, -2, 1);
        RawSetField(-2, name);
        lua_settop(Handle, -2);
    }

    public int Ref() => luaL_ref(Handle, LUA_REGISTRYINDEX);
    public void Unref(int reference) => luaL_unref(Handle, LUA_REGISTRYINDEX, reference);
    public LuaType GetRef(int reference) => (LuaType)lua_rawgeti(Handle, LUA_REGISTRYINDEX, reference);

    public string TypeName(int index) => LuaTypeNames.Of(TypeOf(index));
}
