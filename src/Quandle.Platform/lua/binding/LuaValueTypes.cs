using System.Numerics;
using System.Reflection;
using Quandle.Platform.Render;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// The Lua-side value types (Vector3, Vector2, Color, Quaternion, Bounds, defined in values.lua) and their
/// conversion at bound calls: fields are read and written raw through interned key strings held in the registry,
/// so a conversion costs a few raw table operations and never runs script code.
/// </summary>
public sealed unsafe class LuaValueTypes
{
    private enum Key { X, Y, Z, W, R, G, B, A, Center, Size, Count }

    private static readonly string[] s_keyNames = ["x", "y", "z", "w", "r", "g", "b", "a", "center", "size"];

    private readonly int[] _keys = new int[(int)Key.Count];
    private readonly int _vector3, _vector2, _color, _quaternion, _bounds;

    private LuaValueTypes(LuaVm vm)
    {
        var lua = vm.State;
        for (int i = 0; i < _keys.Length; i++)
        {
            lua.PushString(s_keyNames[i]);
            _keys[i] = lua.Ref();
        }
        vm.DoString(LoadScript("values.lua"), "=values", 1);
        _vector3 = ClassRef(lua, "Vector3");
        _vector2 = ClassRef(lua, "Vector2");
        _color = ClassRef(lua, "Color");
        _quaternion = ClassRef(lua, "Quaternion");
        _bounds = ClassRef(lua, "Bounds");
        lua.Pop(1);
    }

    /// <summary>The value types of a VM, installed (as globals) on first use.</summary>
    public static LuaValueTypes Of(LuaVm vm) => vm.ValueTypes ??= vm.GetService(v => new LuaValueTypes(v));

    internal static string LoadScript(string name)
    {
        using var s = typeof(LuaValueTypes).Assembly.GetManifestResourceStream("Quandle.Lua." + name)
            ?? throw new InvalidOperationException($"embedded script {name} is missing");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private static int ClassRef(LuaState lua, string name)
    {
        lua.RawGetField(-1, name);
        lua.PushValue(-1);
        lua.SetGlobal(name);
        return lua.Ref();
    }

    private float Field(LuaState lua, int table, Key key)
    {
        lua_rawgeti(lua, LUA_REGISTRYINDEX, _keys[(int)key]);
        lua_rawget(lua, table);
        int ok;
        double v = lua_tonumberx(lua, -1, &ok);
        lua_settop_pushed(lua, -2);
        return ok != 0 ? (float)v : 0f;
    }

    private void PushField(LuaState lua, int table, Key key)
    {
        lua_rawgeti(lua, LUA_REGISTRYINDEX, _keys[(int)key]);
        lua_rawget(lua, table);
    }

    private static float Number(LuaState lua, int index)
    {
        int ok;
        double v = lua_tonumberx(lua, index, &ok);
        return ok != 0 ? (float)v : 0f;
    }

    private void SetField(LuaState lua, Key key, double value)
    {
        lua_rawgeti(lua, LUA_REGISTRYINDEX, _keys[(int)key]);
        lua_pushnumber(lua, value);
        lua_rawset(lua, -3);
    }

    private static bool IsTable(LuaState lua, ref int index)
    {
        if (lua_type(lua, index) != (int)LuaType.Table) return false;
        if (index < 0) index = lua_absindex(lua, index); // arguments come with positive indices already
        return true;
    }

    public bool TryRead(LuaState lua, int index, out Vector3 v)
    {
        if (!IsTable(lua, ref index)) { v = default; return false; }
        // The three fields go on the stack together and leave it together: positions move many a frame.
        PushField(lua, index, Key.X);
        PushField(lua, index, Key.Y);
        PushField(lua, index, Key.Z);
        v = new Vector3(Number(lua, -3), Number(lua, -2), Number(lua, -1));
        lua_settop_pushed(lua, -4);
        return true;
    }

    public bool TryRead(LuaState lua, int index, out Vector2 v)
    {
        if (!IsTable(lua, ref index)) { v = default; return false; }
        v = new Vector2(Field(lua, index, Key.X), Field(lua, index, Key.Y));
        return true;
    }

    public bool TryRead(LuaState lua, int index, out Quaternion q)
    {
        if (!IsTable(lua, ref index)) { q = default; return false; }
        q = new Quaternion(Field(lua, index, Key.X), Field(lua, index, Key.Y), Field(lua, index, Key.Z), Field(lua, index, Key.W));
        return true;
    }

    public bool TryRead(LuaState lua, int index, out Color c)
    {
        if (!IsTable(lua, ref index)) { c = default; return false; }
        lua_rawgeti(lua, LUA_REGISTRYINDEX, _keys[(int)Key.A]);
        bool hasAlpha = lua_rawget(lua, index) != (int)LuaType.Nil;
        lua_settop_pushed(lua, -2);
        c = new Color(Field(lua, index, Key.R), Field(lua, index, Key.G), Field(lua, index, Key.B), hasAlpha ? Field(lua, index, Key.A) : 1f);
        return true;
    }

    public bool TryRead(LuaState lua, int index, out Bounds b)
    {
        if (!IsTable(lua, ref index)) { b = default; return false; }
        lua_rawgeti(lua, LUA_REGISTRYINDEX, _keys[(int)Key.Center]);
        lua_rawget(lua, index);
        TryRead(lua, -1, out Vector3 center);
        lua_rawgeti(lua, LUA_REGISTRYINDEX, _keys[(int)Key.Size]);
        lua_rawget(lua, index);
        TryRead(lua, -1, out Vector3 size);
        lua_settop_pushed(lua, -3);
        b = new Bounds(center, size);
        return true;
    }

    public void Push(LuaState lua, Vector3 v)
    {
        lua_createtable(lua, 0, 4);
        SetField(lua, Key.X, v.X);
        SetField(lua, Key.Y, v.Y);
        SetField(lua, Key.Z, v.Z);
        SetMeta(lua, _vector3);
    }

    public void Push(LuaState lua, Vector2 v)
    {
        lua_createtable(lua, 0, 2);
        SetField(lua, Key.X, v.X);
        SetField(lua, Key.Y, v.Y);
        SetMeta(lua, _vector2);
    }

    public void Push(LuaState lua, Quaternion q)
    {
        lua_createtable(lua, 0, 4);
        SetField(lua, Key.X, q.X);
        SetField(lua, Key.Y, q.Y);
        SetField(lua, Key.Z, q.Z);
        SetField(lua, Key.W, q.W);
        SetMeta(lua, _quaternion);
    }

    public void Push(LuaState lua, Color c)
    {
        lua_createtable(lua, 0, 4);
        SetField(lua, Key.R, c.R);
        SetField(lua, Key.G, c.G);
        SetField(lua, Key.B, c.B);
        SetField(lua, Key.A, c.A);
        SetMeta(lua, _color);
    }

    public void Push(LuaState lua, Bounds b)
    {
        lua_createtable(lua, 0, 2);
        lua_rawgeti(lua, LUA_REGISTRYINDEX, _keys[(int)Key.Center]);
        Push(lua, b.Center);
        lua_rawset(lua, -3);
        lua_rawgeti(lua, LUA_REGISTRYINDEX, _keys[(int)Key.Size]);
        Push(lua, b.Size);
        lua_rawset(lua, -3);
        SetMeta(lua, _bounds);
    }

    private static void SetMeta(LuaState lua, int reference)
    {
        lua_rawgeti(lua, LUA_REGISTRYINDEX, reference);
        lua_setmetatable(lua, -2);
    }

    /// <summary>True for tables whose metatable is the given class (the strict check overloads use).</summary>
    public bool IsVector3(LuaState lua, int index) => HasMeta(lua, index, _vector3);
    public bool IsVector2(LuaState lua, int index) => HasMeta(lua, index, _vector2);
    public bool IsColor(LuaState lua, int index) => HasMeta(lua, index, _color);
    public bool IsQuaternion(LuaState lua, int index) => HasMeta(lua, index, _quaternion);
    public bool IsBounds(LuaState lua, int index) => HasMeta(lua, index, _bounds);

    private static bool HasMeta(LuaState lua, int index, int reference)
    {
        if (lua_type(lua, index) != (int)LuaType.Table || lua_getmetatable(lua, index) == 0) return false;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, reference);
        bool same = lua_rawequal(lua, -1, -2) != 0;
        lua_settop_pushed(lua, -3);
        return same;
    }

}
