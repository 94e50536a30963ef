namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The script values the encoder reads, as a stack: the current value is the one on top. Every Push* and every
/// entry that <see cref="NextEntry"/> yields is balanced by <see cref="Pop"/>. Table reads are raw (no metamethods).
/// </summary>
public interface IPbValueSource
{
    PbValueKind Kind { get; }

    /// <summary>The script's own name for the kind of the current value ("nil", "number", "userdata" ...), for errors.</summary>
    string KindName { get; }

    bool ToBoolean();
    long ToInteger();
    double ToNumber();

    /// <summary>The bytes of a string value; a number gives its script text form.</summary>
    ReadOnlySpan<byte> ToBytes();

    /// <summary>Pushes current[name] of the current table.</summary>
    void PushField(PbName name);

    /// <summary>Pushes current[index] of the current table.</summary>
    void PushIndex(long index);

    /// <summary>The length (border) of the current table's list part.</summary>
    long Length();

    /// <summary>Starts walking the entries of the current table.</summary>
    void BeginEntries();

    /// <summary>
    /// Moves to the next entry: its value becomes current, with its key kept beneath it. Pop the value (and any
    /// pushed key copy) before the next call. False, with the walk finished, when there are no more entries.
    /// </summary>
    bool NextEntry();

    /// <summary>Pushes the key of the current entry above its value.</summary>
    void PushEntryKey();

    void Pop();

    /// <summary>Replaces the current value by what the type's encode hook returns; false when no hook is set.</summary>
    bool ApplyEncodeHook(PbType type);
}
