namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The state of one pb library instance (one per VM): the loaded types, the options, the codec sets, and the
/// upkeep of the defaults tables that live on the Lua side.
/// </summary>
internal sealed class PbLuaContext
{
    private readonly Stack<PbLuaCodecs> _free = new();
    private readonly PbDecoder _defaultsBuilder;
    private long _cacheStamp = -1;

    public PbTypeRegistry Registry { get; } = new();
    public PbOptions Options { get; } = new();

    public PbLuaContext() => _defaultsBuilder = new PbDecoder(Registry, Options);

    public PbLuaCodecs Rent() => _free.Count > 0 ? _free.Pop() : new PbLuaCodecs(this);

    public void Return(PbLuaCodecs codecs)
    {
        codecs.Release();
        _free.Push(codecs);
    }

    /// <summary>Drops the defaults made from the schema when the schema or the options that shape values changed.</summary>
    public void RefreshCaches(LuaState lua, int stateTable)
    {
        long stamp = (long)Registry.Version << 8 | (Options.EnumAsName ? 4L : 0L) | (long)Options.Int64Mode;
        if (stamp == _cacheStamp) return;
        _cacheStamp = stamp;
        lua.NewTable();
        lua.RawSetInteger(stateTable, PbLuaSlots.Defaults);
        lua.NewTable();
        lua.RawSetInteger(stateTable, PbLuaSlots.Metatables);
    }

    /// <summary>Pushes the defaults table that scripts set for the type; false (nothing pushed) when they set none.</summary>
    public bool PushCustomDefaults(LuaState lua, int stateTable, PbMessageType type) =>
        PushSlotEntry(lua, stateTable, PbLuaSlots.CustomDefaults, type, LuaType.Table);

    /// <summary>Pushes the type's defaults table: the one scripts set, else the one made from the schema.</summary>
    public void PushDefaultsTable(LuaState lua, int stateTable, PbMessageType type, IPbValueSink sink)
    {
        if (PushCustomDefaults(lua, stateTable, type)) return;
        if (PushSlotEntry(lua, stateTable, PbLuaSlots.Defaults, type, LuaType.Table)) return;
        _defaultsBuilder.PushDefaultsTable(type, sink);
        StoreSlotEntry(lua, stateTable, PbLuaSlots.Defaults, type);
    }

    /// <summary>Pushes {__index = defaults} for the type, made once per schema.</summary>
    public void PushDefaultsMetatable(LuaState lua, int stateTable, PbMessageType type, IPbValueSink sink)
    {
        if (PushSlotEntry(lua, stateTable, PbLuaSlots.Metatables, type, LuaType.Table)) return;
        PbLuaStack.Reserve(lua, 4);
        lua.NewTable(0, 1);
        PushDefaultsTable(lua, stateTable, type, sink);
        lua.RawSetField(-2, "__index");
        StoreSlotEntry(lua, stateTable, PbLuaSlots.Metatables, type);
    }

    /// <summary>Pushes state[slot], making it anew should it not be a table (raw table access needs one).</summary>
    private static void PushSlot(LuaState lua, int stateTable, int slot)
    {
        PbLuaStack.Reserve(lua, 4);
        if (lua.RawGetInteger(stateTable, slot) == LuaType.Table) return;
        lua.Pop(1);
        lua.NewTable();
        lua.PushValue(-1);
        lua.RawSetInteger(stateTable, slot);
    }

    /// <summary>state[slot][type name] = the value on top (which stays).</summary>
    public static void StoreSlotEntry(LuaState lua, int stateTable, int slot, PbType type)
    {
        PushSlot(lua, stateTable, slot);
        lua.PushBytes(type.FullName.Utf8);
        lua.PushValue(-3);
        lua.RawSet(-3);
        lua.Pop(1);
    }

    /// <summary>Pushes state[slot][type name] when it is of the expected kind; false (nothing pushed) otherwise.</summary>
    public static bool PushSlotEntry(LuaState lua, int stateTable, int slot, PbType type, LuaType expected)
    {
        PushSlot(lua, stateTable, slot);
        lua.PushBytes(type.FullName.Utf8);
        var found = lua.RawGet(-2);
        lua.Remove(-2);
        if (found == expected) return true;
        lua.Pop(1);
        return false;
    }
}
