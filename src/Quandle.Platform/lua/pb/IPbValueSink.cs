namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The script values the decoder builds, as a stack: tables being filled sit beneath the values being stored in
/// them. Table writes are raw (no metamethods).
/// </summary>
public interface IPbValueSink
{
    void PushTable(int listSize, int fieldCount);
    void PushNil();
    void PushInteger(long value);
    void PushNumber(double value);
    void PushBoolean(bool value);

    /// <summary>Pushes a script string with these bytes.</summary>
    void PushBytes(ReadOnlySpan<byte> value);

    /// <summary>Pops a value and stores it as table[name] in the table beneath.</summary>
    void SetField(PbName name);

    /// <summary>Whether the table on top has a non-nil value at name.</summary>
    bool HasField(PbName name);

    /// <summary>Pushes table[name] of the table on top, first storing a new table there unless it holds one.</summary>
    void PushFieldTable(PbName name);

    /// <summary>Pops a value and appends it to the list in the table beneath.</summary>
    void Append();

    /// <summary>Pops a value and a key and stores table[key] = value in the table beneath them.</summary>
    void SetEntry();

    void Pop();

    /// <summary>Replaces the value on top by what the type's decode hook returns, when a hook is set.</summary>
    void ApplyDecodeHook(PbType type);

    /// <summary>
    /// Fills absent fields of the table on top from a defaults table that scripts set for the type; false when
    /// they set none (the decoder then fills in the schema's defaults).
    /// </summary>
    bool CopyCustomDefaults(PbMessageType type);

    /// <summary>Gives the table on top the type's defaults table as its metatable.</summary>
    void SetDefaultsMetatable(PbMessageType type);
}
