using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The encoder's view of Lua values: the current value is the top of the Lua stack. Only raw, non-raising API
/// calls are made; encode hooks run in protected calls. While hooks are enabled a map is walked over a snapshot
/// of its entries, so a hook that changes the table cannot break the walk.
/// </summary>
internal sealed unsafe class PbLuaSource : IPbValueSource
{
    private LuaState _lua;
    private int _stateTable;
    private bool _snapshotMaps;
    private readonly List<bool> _walks = new();

    public void Begin(LuaState lua, int stateTable, bool snapshotMaps)
    {
        _lua = lua;
        _stateTable = stateTable;
        _snapshotMaps = snapshotMaps;
        _walks.Clear();
    }

    public PbValueKind Kind => _lua.TypeOf(-1) switch
    {
        LuaType.Nil or LuaType.None => PbValueKind.Nil,
        LuaType.Boolean => PbValueKind.Boolean,
        LuaType.Number => _lua.IsInteger(-1) ? PbValueKind.Integer : PbValueKind.Float,
        LuaType.String => PbValueKind.String,
        LuaType.Table => PbValueKind.Table,
        _ => PbValueKind.Other,
    };

    public string KindName => _lua.TypeName(-1);

    public bool ToBoolean() => _lua.ToBoolean(-1);
    public long ToInteger() => _lua.ToInteger(-1);
    public double ToNumber() => _lua.ToNumber(-1);

    // The value on top is always a copy (a table read or a key copy), so converting a number in place is harmless.
    public ReadOnlySpan<byte> ToBytes() => _lua.ToBytes(-1);

    public void PushField(PbName name)
    {
        PbLuaStack.Reserve(_lua, 2);
        _lua.PushBytes(name.Utf8);
        _lua.RawGet(-2);
    }

    public void PushIndex(long index)
    {
        PbLuaStack.Reserve(_lua, 1);
        _lua.RawGetInteger(-1, index);
    }

    public long Length() => (long)_lua.RawLength(-1);

    public void BeginEntries()
    {
        PbLuaStack.Reserve(_lua, 6);
        _walks.Add(_snapshotMaps);
        if (!_snapshotMaps)
        {
            _lua.PushNil();
            return;
        }
        // [table] -> [table, snapshot {k1, v1, k2, v2 ...}, position, key placeholder]
        _lua.NewTable();
        long n = 0;
        _lua.PushNil();
        while (_lua.Next(-3))
        {
            _lua.PushValue(-2);
            _lua.RawSetInteger(-4, ++n);
            _lua.RawSetInteger(-3, ++n);
        }
        _lua.PushInteger(0);
        _lua.PushNil();
    }

    public bool NextEntry()
    {
        if (!_walks[^1])
        {
            if (_lua.Next(-2)) return true;
            _walks.RemoveAt(_walks.Count - 1);
            return false;
        }
        // [snapshot, position, key] -> [snapshot, position + 1, key, value]
        _lua.Pop(1);
        long position = _lua.ToInteger(-1) + 1;
        if (position * 2 > (long)_lua.RawLength(-2))
        {
            _lua.Pop(2);
            _walks.RemoveAt(_walks.Count - 1);
            return false;
        }
        _lua.PushInteger(position);
        _lua.Replace(-2);
        _lua.RawGetInteger(-2, position * 2 - 1);
        _lua.RawGetInteger(-3, position * 2);
        return true;
    }

    public void PushEntryKey() => _lua.PushValue(-2);

    public void Pop() => _lua.Pop(1);

    public bool ApplyEncodeHook(PbType type)
    {
        if (!PbLuaHooks.PushHook(_lua, _stateTable, PbLuaSlots.EncodeHooks, type)) return false;
        PbLuaHooks.CallOnTop(_lua, type, "encode");
        return true;
    }
}
