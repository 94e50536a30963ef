using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// The engine's value stack on the Lua stack of a <c>match</c> call. Constants come from the pattern's constant
/// table; functions are called in protected mode, and a failure travels out as an <see cref="LpegCallbackException"/>
/// so no Lua error ever jumps over the engine's frames.
/// </summary>
internal sealed unsafe class LuaCaptureHost : ICaptureHost
{
    [ThreadStatic] private static Stack<LuaCaptureHost>? t_pool;

    private nint _l;
    private int _constants;
    private byte* _subject;
    private int _subjectSlot;
    private int _firstArgument;
    private int _argumentCount;

    public static LuaCaptureHost Rent(LuaState lua, int constants, byte* subject, int subjectSlot, int firstArgument, int argumentCount)
    {
        var pool = t_pool ??= new Stack<LuaCaptureHost>();
        var host = pool.Count > 0 ? pool.Pop() : new LuaCaptureHost();
        host._l = lua;
        host._constants = constants;
        host._subject = subject;
        host._subjectSlot = subjectSlot;
        host._firstArgument = firstArgument;
        host._argumentCount = argumentCount;
        return host;
    }

    public static void Return(LuaCaptureHost host)
    {
        host._l = 0;
        host._subject = null;
        var pool = t_pool ??= new Stack<LuaCaptureHost>();
        if (pool.Count < 8) pool.Push(host);
    }

    private LuaState Lua => new(_l);

    private void Reserve(int n)
    {
        if (lua_checkstack(_l, n) == 0) throw new LpegException("stack overflow (too many captures)");
    }

    public int Top => lua_gettop(_l);

    public void SetTop(int top) => lua_settop(_l, top);

    public void PushSubjectRange(int start, int length)
    {
        Reserve(1);
        lua_pushlstring(_l, _subject + start, (nuint)length);
    }

    public void PushSubject()
    {
        Reserve(1);
        lua_pushvalue(_l, _subjectSlot);
    }

    public void PushInteger(long value)
    {
        Reserve(1);
        lua_pushinteger(_l, value);
    }

    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        Reserve(1);
        Lua.PushBytes(bytes);
    }

    public void PushConstant(long key)
    {
        Reserve(1);
        if (_constants == 0) lua_pushnil(_l);
        else lua_rawgeti(_l, _constants, key);
    }

    public void PushArgument(int index)
    {
        if (index > _argumentCount) throw new LpegException($"reference to absent extra argument #{index}");
        Reserve(1);
        lua_pushvalue(_l, _firstArgument + index - 1);
    }

    public void PushCopy(int slot)
    {
        Reserve(1);
        lua_pushvalue(_l, slot);
    }

    public void Insert(int slot) => lua_rotate(_l, slot, 1);

    public void Remove(int slot, int count)
    {
        if (count <= 0) return;
        lua_rotate(_l, slot, -count);
        lua_settop(_l, -count - 1);
    }

    public void NewTable()
    {
        Reserve(1);
        lua_createtable(_l, 0, 0);
    }

    public void SetIndexed(int tableSlot, long index) => lua_rawseti(_l, tableSlot, index);

    public void SetNamed(int tableSlot, long nameKey)
    {
        PushConstant(nameKey);
        var type = (LuaType)lua_type(_l, -1);
        if (type == LuaType.Nil || (type == LuaType.Number && double.IsNaN(lua_tonumberx(_l, -1, null))))
        {
            lua_settop(_l, -3);
            throw new LpegException(type == LuaType.Nil ? "index is nil" : "index is NaN");
        }
        lua_rotate(_l, -2, 1);
        lua_rawset(_l, tableSlot);
    }

    public int Call(int argCount, int resultCount)
    {
        int before = lua_gettop(_l) - argCount - 1;
        int status = lua_pcallk(_l, argCount, resultCount, 0, 0, 0);
        if (status != LUA_OK) throw CallbackError(status);
        return lua_gettop(_l) - before;
    }

    private LpegCallbackException CallbackError(int status)
    {
        string message = LuaVm.DescribeError(Lua, -1, status);
        int reference = luaL_ref(_l, LUA_REGISTRYINDEX);
        return new LpegCallbackException(reference, message);
    }

    public void Index(long tableKey)
    {
        // stack: key -> table, key -> table, value -> value
        PushConstant(tableKey);
        lua_rotate(_l, -2, 1);
        lua_pushvalue(_l, -1);
        lua_rawget(_l, -3);
        if (lua_type(_l, -1) == (int)LuaType.Nil && lua_getmetatable(_l, -3) != 0)
        {
            // The table has a metatable: index it in Lua, under protection, so __index runs as scripts expect.
            lua_settop(_l, -3);
            LpegLibrary.PushIndexHelper(Lua);
            lua_rotate(_l, -3, 1);
            Call(2, 1);
            return;
        }
        lua_rotate(_l, -3, 1);
        lua_settop(_l, -3);
    }

    public bool IsNil(int slot) => lua_type(_l, slot) <= 0;

    public MatchTimeResult ReadMatchTimeResult(int slot, out long position)
    {
        position = 0;
        switch ((LuaType)lua_type(_l, slot))
        {
            case LuaType.None:
            case LuaType.Nil:
                return MatchTimeResult.Fail;
            case LuaType.Boolean:
                return lua_toboolean(_l, slot) != 0 ? MatchTimeResult.Keep : MatchTimeResult.Fail;
            case LuaType.Number:
            case LuaType.String:
                int ok;
                double d = lua_tonumberx(_l, slot, &ok);
                if (ok != 0) position = LuaPatternValues.Truncate(d);
                return MatchTimeResult.Position;
            default:
                return MatchTimeResult.Position;
        }
    }

    public bool AppendText(int slot, ByteBuffer buffer)
    {
        if (!Lua.TryGetBytes(slot, out var bytes)) return false;
        buffer.Append(bytes);
        return true;
    }

    public string TypeName(int slot) => Lua.TypeName(slot);

    public bool SameConstant(long a, long b)
    {
        PushConstant(a);
        PushConstant(b);
        bool same = lua_rawequal(_l, -1, -2) != 0;
        lua_settop(_l, -3);
        return same;
    }

    public string DescribeName(long key)
    {
        PushConstant(key);
        string name = LuaPatternValues.DescribeName(Lua, -1, "(null)");
        lua_settop(_l, -2);
        return name;
    }
}
