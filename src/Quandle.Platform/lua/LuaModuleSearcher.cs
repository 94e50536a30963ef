using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua;

/// <summary>
/// <c>require</c>'s searcher of Lua files (<c>package.searchers[2]</c>): Lua's own, through the same
/// <c>package.path</c> and with the same messages, except for the chunk name a module is loaded under. Lua's names
/// it by its full path, which error messages then show cut to its last 56 characters after "..."; this one names
/// it as <see cref="LuaFileLoader.ChunkNameOf(string, string, string)"/> does ("lua/views/MainView.lua").
/// </summary>
internal static unsafe class LuaModuleSearcher
{
    /// <summary>Replaces the file searcher of a new VM; its upvalue is the <c>package</c> table.</summary>
    public static void Install(LuaState lua)
    {
        lua.GetRegistryField("_LOADED");
        if (lua.RawGetField(-1, "package") != LuaType.Table) throw new InvalidOperationException("the package library is not open");
        if (lua.RawGetField(-1, "searchers") != LuaType.Table) throw new InvalidOperationException("package.searchers is missing");
        lua.PushValue(-2);
        lua.PushCFunction(&Search, 1);
        lua.RawSetInteger(-2, 2);
        lua.Pop(3);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Search(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            string name = lua.TypeOf(1) == LuaType.String ? lua.ToStringUtf8(1)! : throw new LuaException("bad argument #1 to 'searcher' (string expected)");
            lua.RawGetField(LuaNative.UpvalueIndex(1), "path");
            string path = lua.TypeOf(-1) == LuaType.String ? lua.ToStringUtf8(-1)! : throw new LuaException("'package.path' must be a string");
            lua.Pop(1);
            string modulePath = name.Replace('.', '/');
            var notFound = new StringBuilder();
            foreach (string pattern in path.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                string file = pattern.Replace("?", modulePath);
                byte[] source;
                try
                {
                    source = File.ReadAllBytes(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    notFound.Append(notFound.Length == 0 ? "no file '" : "\n\tno file '").Append(file).Append('\'');
                    continue;
                }
                return Load(lua, name, file, source, LuaFileLoader.ChunkNameOf(pattern, file, modulePath));
            }
            lua.PushString(notFound.ToString());
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    // Leaves the chunk and its file name, the two values Lua's searcher gives require.
    private static int Load(LuaState lua, string name, string file, byte[] source, string chunkName)
    {
        int nameLength = Encoding.UTF8.GetByteCount(chunkName);
        byte* chunkId = stackalloc byte[nameLength + 1];
        Encoding.UTF8.GetBytes(chunkName, new Span<byte>(chunkId, nameLength));
        chunkId[nameLength] = 0;
        int status;
        fixed (byte* p = source) status = luaL_loadbufferx(lua, p == null ? chunkId : p, (nuint)source.Length, chunkId, null);
        if (status != LUA_OK)
        {
            string error = lua.ToStringUtf8(-1) ?? "the chunk could not be loaded";
            throw new LuaException($"error loading module '{name}' from file '{chunkName[1..]}':\n\t{error}");
        }
        lua.PushString(file);
        return 2;
    }
}
