using System.Runtime.InteropServices;
using System.Text;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua;

/// <summary>
/// One Lua 5.4 VM: created with the standard libraries and the error box of <see cref="LuaError"/>. Chunks run in
/// protected mode with a traceback; a failure comes back to .NET as a <see cref="LuaException"/>. Main thread only.
/// </summary>
public sealed unsafe class LuaVm : IDisposable
{
    [ThreadStatic] private static string? t_lastTraceback;

    private nint _state;

    public LuaVm()
    {
        _state = luaL_newstate();
        if (_state == 0) throw new OutOfMemoryException("the Lua VM could not be created");
        luaL_openlibs(_state);
        LuaError.Install(State);
    }

    public bool IsDisposed => _state == 0;

    /// <summary>The main thread's stack.</summary>
    public LuaState State => _state != 0 ? new LuaState(_state) : throw new ObjectDisposedException(nameof(LuaVm));

    /// <summary>Opens a native library under <paramref name="name"/> (see <see cref="LuaLibrary.Open"/>).</summary>
    public void OpenLibrary(string name, Action<LuaState> opener, bool global = false) => LuaLibrary.Open(State, name, opener, global);

    /// <summary>Loads a chunk of source or bytecode and leaves the function on the stack.</summary>
    public void Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var lua = State;
        int nameLen = Encoding.UTF8.GetByteCount(chunkName);
        byte* name = stackalloc byte[nameLen + 1];
        Encoding.UTF8.GetBytes(chunkName, new Span<byte>(name, nameLen));
        name[nameLen] = 0;
        int status;
        fixed (byte* p = chunk) status = luaL_loadbufferx(lua, p == null ? name : p, (nuint)chunk.Length, name, null);
        if (status != LUA_OK)
        {
            string msg = lua.ToStringUtf8(-1) ?? "chunk could not be loaded";
            lua.Pop(1);
            throw new LuaException(msg);
        }
    }

    /// <summary>Runs source text and returns how many results it left on the stack.</summary>
    public int DoString(string source, string chunkName = "chunk", int results = LUA_MULTRET)
    {
        int top = State.Top;
        Load(Encoding.UTF8.GetBytes(source), chunkName);
        Call(0, results);
        return State.Top - top;
    }

    /// <summary>
    /// Calls the function below its <paramref name="args"/> arguments in protected mode; on failure the stack is
    /// back where it was without them and a <see cref="LuaException"/> with the message and traceback is thrown.
    /// </summary>
    public void Call(int args, int results)
    {
        var lua = State;
        int funcIndex = lua.Top - args;
        lua.PushCFunction(&MessageHandler);
        lua.Insert(funcIndex);
        int status = lua_pcallk(lua, args, results, funcIndex, 0, 0);
        lua.Remove(funcIndex);
        if (status != LUA_OK) throw PopError(lua, status);
    }

    /// <summary>Makes a <see cref="LuaException"/> of the error value on top and pops it.</summary>
    public static LuaException PopError(LuaState lua, int status)
    {
        string message = DescribeError(lua, -1, status);
        lua.Pop(1);
        string? trace = t_lastTraceback;
        t_lastTraceback = null;
        return new LuaException(message, trace);
    }

    internal static string DescribeError(LuaState lua, int index, int status)
    {
        if (lua.TypeOf(index) is LuaType.String or LuaType.Number) return lua.ToStringUtf8(index)!;
        if (status == LUA_ERRMEM) return "not enough memory";
        return $"(error object is a {lua.TypeName(index)} value)";
    }

    /// <summary>Runs a full collection cycle.</summary>
    public void Collect() => lua_gc(State, 2 /* LUA_GCCOLLECT */, 0);

    /// <summary>Memory in use by the VM, in bytes.</summary>
    public long MemoryBytes => (long)lua_gc(State, 3 /* LUA_GCCOUNT */, 0) * 1024 + lua_gc(State, 4 /* LUA_GCCOUNTB */, 0);

    public void Dispose()
    {
        if (_state == 0) return;
        nint s = _state;
        _state = 0;
        lua_close(s);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int MessageHandler(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            fixed (byte* empty = "\0"u8) luaL_traceback(L, L, empty, 1);
            t_lastTraceback = lua.ToStringUtf8(-1)?.TrimStart('\n');
            lua.Pop(1);
        }
        catch
        {
            t_lastTraceback = null;
        }
        return 1; // the error value itself, unchanged
    }
}
