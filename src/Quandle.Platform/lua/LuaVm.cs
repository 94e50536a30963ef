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

    // The VM itself, for the lua_State's extra space (which Lua copies into every new thread), so that a callback
    // finds its VM from the state alone; freed with the state.
    private GCHandle _self;

    /// <param name="log">Where the VM reports script failures that have no caller to go to; a stderr log when none is given.</param>
    public LuaVm(Log.EngineLog? log = null)
    {
        Log = log ?? new Log.EngineLog();
        _state = luaL_newstate();
        if (_state == 0) throw new OutOfMemoryException("the Lua VM could not be created");
        _self = GCHandle.Alloc(this);
        *(nint*)(_state - sizeof(nint)) = GCHandle.ToIntPtr(_self);
        OwnerThread = Environment.CurrentManagedThreadId;
        luaL_openlibs(_state);
        LuaError.Install(State);
        LuaModuleSearcher.Install(State);
        // Scripts make short-lived tables all the time (every Vector3 a bound call returns is one); the generational
        // collector frees them without going over the whole live heap each cycle, as the incremental one does.
        DoString("collectgarbage('generational')", "=gc", 0);
        DoEmbedded("compat51.lua");
        Objects = new LuaObjects(this);
        Functions = new LuaFunctionStore(this);
    }

    /// <summary>The VM that owns a Lua thread (the main one or a coroutine) of a VM not yet disposed.</summary>
    public static LuaVm? FromState(nint L)
    {
        nint self = *(nint*)(L - sizeof(nint));
        return self == 0 ? null : GCHandle.FromIntPtr(self).Target as LuaVm;
    }

    /// <summary>The log of the shell this VM runs in.</summary>
    public Log.EngineLog Log { get; }

    /// <summary>The thread that created the VM, the only one allowed to enter it.</summary>
    public int OwnerThread { get; }

    public bool OnOwnerThread => Environment.CurrentManagedThreadId == OwnerThread;

    /// <summary>Bound .NET objects as userdata.</summary>
    public LuaObjects Objects { get; }

    /// <summary>Handles of Lua functions held by .NET.</summary>
    public LuaFunctionStore Functions { get; }

    /// <summary>Per-VM services other layers attach (the class binding, the value types...), by type.</summary>
    public T GetService<T>(Func<LuaVm, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The delegate types this VM makes of Lua functions; a binding with types of its own gives its fixed table before it binds.</summary>
    public Binding.LuaDelegateShapes DelegateShapes { get; set; } = Binding.LuaDelegateShapes.Common;

    // The two services every conversion needs, kept out of the dictionary.
    internal Binding.LuaValueTypes? ValueTypes;
    internal Binding.LuaClassRegistry? ClassRegistry;

    // The bound methods by the id their C closures carry, the one look-up of every bound call.
    internal Binding.LuaMethod[] BoundMethods = [];

    public bool IsDisposed => _state == 0;

    /// <summary>The main thread's stack.</summary>
    public LuaState State => _state != 0 ? new LuaState(_state) : throw new ObjectDisposedException(nameof(LuaVm));

    /// <summary>The script file finder used by <see cref="DoFile"/> and <c>require</c>.</summary>
    public LuaFileLoader Loader { get; } = new();

    /// <summary>Adds a search folder and refreshes <c>package.path</c>; a folder already listed is ignored.</summary>
    public void AddSearchPath(string folder, bool front = false)
    {
        if (Loader.AddSearchPath(folder, front)) SyncPackagePath();
    }

    private void SyncPackagePath()
    {
        var lua = State;
        if (lua.GetGlobal("package") == LuaType.Table)
        {
            lua.PushString(Loader.PackagePath);
            lua.RawSetField(-2, "path");
        }
        lua.Pop(1);
    }

    /// <summary>Runs a script file found by the loader ("Version" runs Version.lua), or a file by its full path; returns its results' count.</summary>
    public int DoFile(string name, int results = 0)
    {
        string path = (Path.IsPathRooted(name) && File.Exists(name) ? name : Loader.Find(name)) ?? throw new LuaException($"cannot open {name}: no such script in {string.Join(", ", Loader.Patterns)}");
        byte[] chunk = File.ReadAllBytes(path);
        int top = State.Top;
        Load(chunk, Loader.ChunkNameOf(path));
        Call(0, results);
        return State.Top - top;
    }

    /// <summary>Runs one of the host's own embedded scripts.</summary>
    internal void DoEmbedded(string name, int results = 0) => DoString(Binding.LuaValueTypes.LoadScript(name), "=" + name, results);

    /// <summary>
    /// The handle of a global function or of a field of a global table ("Game.OnDestroy"; deeper paths too).
    /// Null when there is none, logged when <paramref name="logMiss"/>. The caller disposes the handle.
    /// </summary>
    public LuaFunction? GetFunction(string name, bool logMiss = true)
    {
        CheckThread();
        var lua = State;
        int top = lua.Top;
        try
        {
            if (PushPath(lua, PathParts(name)) && lua.TypeOf(-1) == LuaType.Function) return Functions.Get(lua, -1);
            if (logMiss) Log.Error($"Lua function {name} does not exist");
            return null;
        }
        finally { lua.SetTop(top); }
    }

    /// <summary>
    /// Pushes the function at a global or dotted name for a call without a handle (what the shell does every
    /// frame; nothing is allocated). False, with the stack unchanged, when there is none (logged when asked).
    /// </summary>
    public bool PushFunction(string name, bool logMiss = true)
    {
        CheckThread();
        var lua = State;
        int top = lua.Top;
        if (PushPath(lua, PathParts(name)) && lua.TypeOf(-1) == LuaType.Function) return true;
        lua.SetTop(top);
        if (logMiss) Log.Error($"Lua function {name} does not exist");
        return false;
    }

    // Names called every frame are split once.
    private readonly Dictionary<string, string[]> _pathParts = new(StringComparer.Ordinal);

    private string[] PathParts(string path)
    {
        if (!_pathParts.TryGetValue(path, out var parts))
        {
            parts = path.Split('.');
            if (_pathParts.Count < 4096) _pathParts[path] = parts;
        }
        return parts;
    }

    /// <summary>Pushes the value at a dotted global path (raw reads); false when a table on the way is missing.</summary>
    public static bool PushPath(LuaState lua, string path) => PushPath(lua, path.Split('.'));

    private static bool PushPath(LuaState lua, string[] parts)
    {
        lua.GetGlobal(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            if (lua.TypeOf(-1) != LuaType.Table) return false;
            lua.RawGetField(-1, parts[i]);
            lua.Remove(-2);
        }
        return true;
    }

    /// <summary>Opens a native library under <paramref name="name"/> (see <see cref="LuaLibrary.Open"/>).</summary>
    public void OpenLibrary(string name, Action<LuaState> opener, bool global = false) => LuaLibrary.Open(State, name, opener, global);

    /// <summary>Loads a chunk of source or bytecode and leaves the function on the stack.</summary>
    public void Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckThread();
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
        CheckThread();
        var lua = State;
        int funcIndex = lua.Top - args;
        lua.PushCFunction(&MessageHandler);
        lua.Insert(funcIndex);
        int status = lua_pcallk(lua, args, results, funcIndex, 0, 0);
        lua.Remove(funcIndex);
        if (status != LUA_OK) throw PopError(lua, status);
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != OwnerThread)
            throw new InvalidOperationException("the Lua VM is entered from its own thread only");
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

    /// <summary>Closes the VM; Lua collects everything, so every bound object is released. A second call does nothing.</summary>
    public void Dispose()
    {
        if (_state == 0) return;
        nint s = _state;
        Functions.OnClosing();
        lua_close(s);
        _state = 0;
        _self.Free();
        Objects.Clear();
    }

    // A bound function's error is raised by the error box (LuaError): its two levels say nothing to a script writer.
    private const string ErrorBoxLevels = "\n\t[C]: in function 'error'\n\terrorbox:2: in function <errorbox:2>";

    private static string? WithoutErrorBox(string? traceback)
    {
        const string head = "stack traceback:";
        return traceback is not null && traceback.StartsWith(head + ErrorBoxLevels, StringComparison.Ordinal)
            ? head + traceback[(head.Length + ErrorBoxLevels.Length)..]
            : traceback;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int MessageHandler(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            fixed (byte* empty = "\0"u8) luaL_traceback(L, L, empty, 1);
            t_lastTraceback = WithoutErrorBox(lua.ToStringUtf8(-1)?.TrimStart('\n'));
            lua.Pop(1);
        }
        catch
        {
            t_lastTraceback = null;
        }
        return 1; // the error value itself, unchanged
    }
}
