namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The decoder's view of Lua values: tables being filled stay on the Lua stack beneath the values stored into
/// them. Only raw, non-raising API calls are made; decode hooks run in protected calls.
/// </summary>
internal sealed class PbLuaSink : IPbValueSink
{
    private readonly PbLuaContext _context;
    private LuaState _lua;
    private int _stateTable;

    public PbLuaSink(PbLuaContext context) => _context = context;

    public void Begin(LuaState lua, int stateTable)
    {
        _lua = lua;
        _stateTable = stateTable;
    }

    public void PushTable(int listSize, int fieldCount)
    {
        PbLuaStack.Reserve(_lua, 8);
        _lua.NewTable(listSize, fieldCount);
    }

    public void PushNil() => _lua.PushNil();
    public void PushInteger(long value) => _lua.PushInteger(value);
    public void PushNumber(double value) => _lua.PushNumber(value);
    public void PushBoolean(bool value) => _lua.PushBoolean(value);
    public void PushBytes(ReadOnlySpan<byte> value) => _lua.PushBytes(value);

    public void SetField(PbName name)
    {
        // [t, v] -> [t, k, v] -> [t]
        _lua.PushBytes(name.Utf8);
        _lua.Insert(-2);
        _lua.RawSet(-3);
    }

    public bool HasField(PbName name)
    {
        _lua.PushBytes(name.Utf8);
        bool present = _lua.RawGet(-2) != LuaType.Nil;
        _lua.Pop(1);
        return present;
    }

    public void PushFieldTable(PbName name)
    {
        PbLuaStack.Reserve(_lua, 8);
        _lua.PushBytes(name.Utf8);
        if (_lua.RawGet(-2) == LuaType.Table) return;
        _lua.Pop(1);
        PushTable(0, 0);
        _lua.PushBytes(name.Utf8);
        _lua.PushValue(-2);
        _lua.RawSet(-4);
    }

    public void Append()
    {
        long n = (long)_lua.RawLength(-2);
        _lua.RawSetInteger(-2, n + 1);
    }

    public void SetEntry() => _lua.RawSet(-3);

    public void Pop() => _lua.Pop(1);

    public void ApplyDecodeHook(PbType type)
    {
        if (!PbLuaHooks.PushHook(_lua, _stateTable, PbLuaSlots.DecodeHooks, type)) return;
        PbLuaHooks.CallOnTop(_lua, type, "decode");
    }

    public bool CopyCustomDefaults(PbMessageType type)
    {
        if (!_context.PushCustomDefaults(_lua, _stateTable, type)) return false;
        // [t, D] : copy D's entries that t lacks.
        PbLuaStack.Reserve(_lua, 6);
        _lua.PushNil();
        while (_lua.Next(-2))
        {
            _lua.PushValue(-2);
            if (_lua.RawGet(-5) == LuaType.Nil)
            {
                _lua.Pop(1);
                _lua.PushValue(-2);
                _lua.Insert(-2);
                _lua.RawSet(-5);
            }
            else
            {
                _lua.Pop(2);
            }
        }
        _lua.Pop(1);
        return true;
    }

    public void SetDefaultsMetatable(PbMessageType type)
    {
        _context.PushDefaultsMetatable(_lua, _stateTable, type, this);
        _lua.SetMetatable(-2);
    }
}
