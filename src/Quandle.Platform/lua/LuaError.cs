using System.Text;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua;

/// <summary>
/// Raises Lua errors from bound functions without a long jump through .NET. A bound function that fails returns
/// <c>LuaError.Raise(L, ...)</c>: that leaves one "error box" on its stack, marked to be closed, and returns no
/// results. When the function has returned to the VM, Lua closes the box and the box's <c>__close</c> (a Lua
/// function) raises the message, so the error starts in Lua, at the script's call, with no managed frame between
/// the raise and the protected call that catches it. The success path costs nothing.
/// </summary>
public static unsafe class LuaError
{
    private const string BoxMetatable = "quandle.errorbox";

    // error(box[1], 0): the message already carries its position.
    private static readonly byte[] s_raiser = "local error = error\nreturn function(box) error(box[1], 0) end"u8.ToArray();

    /// <summary>Creates the box metatable in a new VM; the VM calls this once before any bound function runs.</summary>
    internal static void Install(LuaState lua)
    {
        lua.NewMetatable(BoxMetatable);
        fixed (byte* code = s_raiser)
        fixed (byte* name = "=errorbox\0"u8)
        {
            if (luaL_loadbufferx(lua, code, (nuint)s_raiser.Length, name, null) != LUA_OK
                || lua_pcallk(lua, 0, 1, 0, 0, 0) != LUA_OK)
                throw new InvalidOperationException("the error box could not be made: " + lua.ToStringUtf8(-1));
        }
        lua.RawSetField(-2, "__close");
        lua.Pop(1);
    }

    /// <summary>Raises <paramref name="message"/> prefixed with the caller's position ("chunk:line: ").</summary>
    public static int Raise(nint L, string message)
    {
        var lua = new LuaState(L);
        lua.SetTop(0);
        luaL_where(L, 1);
        lua.PushString(message);
        lua_concat2(lua);
        return RaiseTop(lua);
    }

    /// <summary>Raises an exception's message (a <see cref="LuaException"/> keeps its text as it is).</summary>
    public static int Raise(nint L, Exception e) => Raise(L, MessageOf(e));

    /// <summary>Raises the value at <paramref name="index"/> unchanged, as Lua's <c>error(v, 0)</c> does.</summary>
    public static int RaiseValue(nint L, int index)
    {
        var lua = new LuaState(L);
        lua.PushValue(index);
        lua.Replace(1);
        lua.SetTop(1);
        return RaiseTop(lua);
    }

    public static string MessageOf(Exception e) => e is LuaException ? e.Message : e.GetType().Name + ": " + e.Message;

    private static int RaiseTop(LuaState lua)
    {
        // stack: [value] -> [box{value}]
        lua.NewTable(1, 0);
        lua.Insert(-2);
        lua.RawSetInteger(-2, 1);
        lua.GetRegistryField(BoxMetatable);
        lua.SetMetatable(-2);
        lua_toclose(lua, -1);
        return 0;
    }

    private static void lua_concat2(LuaState lua)
    {
        // Both values are strings, so the raw concatenation cannot fail or run a metamethod.
        var a = lua.ToBytes(-2);
        var b = lua.ToBytes(-1);
        int n = a.Length + b.Length;
        byte[] joined = new byte[n];
        a.CopyTo(joined);
        b.CopyTo(joined.AsSpan(a.Length));
        lua.Pop(2);
        lua.PushBytes(joined);
    }

    /// <summary>The name Lua knows the running C function by ("?" when it has none), for argument errors.</summary>
    public static string CurrentFunctionName(nint L, out bool isMethod)
    {
        byte* ar = stackalloc byte[LuaDebugInfo.Size];
        isMethod = false;
        if (lua_getstack(L, 0, (nint)ar) == 0) return "?";
        fixed (byte* what = "n\0"u8) lua_getinfo(L, what, (nint)ar);
        byte* name = *(byte**)(ar + LuaDebugInfo.NameOffset);
        byte* namewhat = *(byte**)(ar + LuaDebugInfo.NameWhatOffset);
        if (namewhat != null && System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(namewhat).SequenceEqual("method"u8)) isMethod = true;
        return name == null ? "?" : Encoding.UTF8.GetString(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name));
    }
}
