using System.Runtime.InteropServices;

namespace Quandle.Platform.Lua;

/// <summary>
/// Direct imports of the Lua 5.4 C library that KeraLua ships. The calls marked with
/// <see cref="SuppressGCTransitionAttribute"/> never start a garbage-collection step (which could run a
/// <c>__gc</c> finaliser, that is .NET code) nor Lua code, so they can never call back into .NET; everything else
/// keeps the normal transition. The raw sets and <c>lua_setmetatable</c> are among them: they may grow a table,
/// but Lua only steps its collector in the functions that make new objects (<c>lua_createtable</c>, the pushes of
/// strings and closures, <c>lua_newuserdatauv</c>), and the emergency collection of a failed allocation runs no
/// finaliser. None of the functions here may be called where they could raise a Lua error, see README.md.
/// </summary>
public static unsafe class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    // State
    [DllImport(Lib)] public static extern nint luaL_newstate();
    [DllImport(Lib)] public static extern void luaL_openlibs(nint L);
    [DllImport(Lib)] public static extern void lua_close(nint L);
    [DllImport(Lib)] public static extern nint lua_newthread(nint L);
    [DllImport(Lib)] public static extern int lua_resume(nint L, nint from, int nargs, int* nresults);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(nint L);
    [DllImport(Lib)] public static extern int lua_closethread(nint L, nint from);
    [DllImport(Lib)] public static extern int lua_gc(nint L, int what, int data);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(nint L, int n);

    // Stack
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(nint L);
    [DllImport(Lib)] public static extern void lua_settop(nint L, int idx);
    /// <summary>
    /// lua_settop for dropping only values the caller pushed itself: none of them is to-be-closed, so no
    /// <c>__close</c> can run, and shrinking the stack never allocates; the transition is suppressed.
    /// </summary>
    [DllImport(Lib, EntryPoint = "lua_settop"), SuppressGCTransition] public static extern void lua_settop_pushed(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(nint L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(nint L, int from, int to);
    [DllImport(Lib)] public static extern void lua_xmove(nint from, nint to, int n);

    // Reading
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(nint L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(nint L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(nint L, int idx);
    /// <summary>Converts a number in place to a string (allocates), so no transition is suppressed.</summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(nint L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_touserdata(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_tothread(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_topointer(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(nint L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_tocfunction(nint L, int idx);

    // Pushing
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(nint L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint L, nint p);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(nint L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(nint L);
    [DllImport(Lib)] public static extern void lua_createtable(nint L, int narr, int nrec);
    [DllImport(Lib)] public static extern nint lua_newuserdatauv(nint L, nuint size, int nuvalue);

    // Tables. The raw forms never run metamethods; the others may, so they are used only under protection.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(nint L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(nint L, int idx, nint p);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(nint L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawset(nint L, int idx);
    [DllImport(Lib)] public static extern void lua_rawsetp(nint L, int idx, nint p);
    [DllImport(Lib)] public static extern int lua_next(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_setmetatable(nint L, int idx);
    [DllImport(Lib)] public static extern int lua_getiuservalue(nint L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setiuservalue(nint L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_getglobal(nint L, byte* name);
    [DllImport(Lib)] public static extern void lua_setglobal(nint L, byte* name);
    [DllImport(Lib)] public static extern int lua_getfield(nint L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_setfield(nint L, int idx, byte* k);

    // Calls and chunks
    [DllImport(Lib)] public static extern int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern void lua_toclose(nint L, int idx);
    [DllImport(Lib)] public static extern int lua_error(nint L);

    // Debug information, used to name functions and positions in error messages
    [DllImport(Lib)] public static extern int lua_getstack(nint L, int level, nint ar);
    [DllImport(Lib)] public static extern int lua_getinfo(nint L, byte* what, nint ar);
    [DllImport(Lib)] public static extern void luaL_where(nint L, int level);
    [DllImport(Lib)] public static extern void luaL_traceback(nint L, nint L1, byte* msg, int level);
    [DllImport(Lib)] public static extern int luaL_ref(nint L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(nint L, int t, int r);
}
