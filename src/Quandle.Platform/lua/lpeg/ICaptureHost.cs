namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// The value stack through which the engine produces capture values, in the host's own representation
/// (for the Lua binding, the VM's stack). Slots are absolute, 1-based positions; keys are the ones the host
/// gave the pattern constructors. Errors raised by called functions pass through the engine unchanged.
/// </summary>
public interface ICaptureHost
{
    /// <summary>Number of values on the stack.</summary>
    int Top { get; }

    /// <summary>Pops values down to <paramref name="top"/>.</summary>
    void SetTop(int top);

    /// <summary>Pushes the bytes [start, start + length) of the subject as a string.</summary>
    void PushSubjectRange(int start, int length);

    /// <summary>Pushes the whole subject.</summary>
    void PushSubject();

    void PushInteger(long value);

    void PushBytes(ReadOnlySpan<byte> bytes);

    /// <summary>Pushes the constant a key stands for.</summary>
    void PushConstant(long key);

    /// <summary>Pushes extra argument <paramref name="index"/> of the match (1-based); raises an <see cref="LpegException"/> when absent.</summary>
    void PushArgument(int index);

    void PushCopy(int slot);

    /// <summary>Moves the top value down to <paramref name="slot"/>, shifting the values above it up.</summary>
    void Insert(int slot);

    /// <summary>Removes <paramref name="count"/> values starting at <paramref name="slot"/>, moving the rest down.</summary>
    void Remove(int slot, int count);

    /// <summary>Pushes a new empty table.</summary>
    void NewTable();

    /// <summary>Pops a value and stores it in the table at <paramref name="tableSlot"/> under an integer.</summary>
    void SetIndexed(int tableSlot, long index);

    /// <summary>Pops a value and stores it in the table at <paramref name="tableSlot"/> under the constant a key stands for.</summary>
    void SetNamed(int tableSlot, long nameKey);

    /// <summary>
    /// Calls the value below the top <paramref name="argCount"/> values with them as arguments; leaves its
    /// results (exactly <paramref name="resultCount"/>, or all of them when -1) and returns how many.
    /// </summary>
    int Call(int argCount, int resultCount);

    /// <summary>Pops a key and pushes the value the constant table of <paramref name="tableKey"/> holds under it.</summary>
    void Index(long tableKey);

    bool IsNil(int slot);

    /// <summary>Reads the first result of a match-time function.</summary>
    MatchTimeResult ReadMatchTimeResult(int slot, out long position);

    /// <summary>Appends the text of a string or number value; false for any other kind of value.</summary>
    bool AppendText(int slot, ByteBuffer buffer);

    /// <summary>The value's type name, for messages ("table", "nil").</summary>
    string TypeName(int slot);

    /// <summary>Whether two constants are the same value (group names and back references).</summary>
    bool SameConstant(long a, long b);

    /// <summary>A constant as back-reference messages print it.</summary>
    string DescribeName(long key);
}
