using System.Text;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua.Pb;

/// <summary>Finding and calling the hook functions that scripts set per type.</summary>
internal static unsafe class PbLuaHooks
{
    /// <summary>Pushes the hook of <paramref name="type"/> from a hook slot; false (nothing pushed) when none is set.</summary>
    public static bool PushHook(LuaState lua, int stateTable, int slot, PbType type)
    {
        PbLuaStack.Reserve(lua, 4);
        if (lua.RawGetInteger(stateTable, slot) != LuaType.Table)
        {
            lua.Pop(1);
            return false;
        }
        lua.PushBytes(type.FullName.Utf8);
        var found = lua.RawGet(-2);
        lua.Remove(-2);
        if (found == LuaType.Function) return true;
        lua.Pop(1);
        return false;
    }

    /// <summary>
    /// With [value, hook] on top, calls hook(value, type name) in protected mode and leaves [result]; a nil result
    /// keeps the value. A failing hook becomes a <see cref="PbException"/> with its message.
    /// </summary>
    public static void CallOnTop(LuaState lua, PbType type, string what)
    {
        PbLuaStack.Reserve(lua, 4);
        lua.PushValue(-2);
        lua.PushBytes(type.FullName.Utf8);
        int status = lua_pcallk(lua, 2, 1, 0, 0, 0);
        if (status != LUA_OK)
        {
            var message = lua.TypeOf(-1) is LuaType.String or LuaType.Number
                ? Encoding.UTF8.GetString(lua.ToBytes(-1))
                : "(error object is a " + lua.TypeName(-1) + " value)";
            lua.Pop(1);
            throw new PbException($"{what} hook of '{type.FullName}' failed: {message}");
        }
        if (lua.TypeOf(-1) == LuaType.Nil) lua.Pop(1);
        else lua.Replace(-2);
    }
}
