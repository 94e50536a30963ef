namespace Quandle.Platform.Lua.Lpeg;

/// <summary>A compiled pattern: instructions and the tables their operands index.</summary>
internal sealed class Program
{
    public Program(Instruction[] code, ulong[] sets, byte[][] literals, long[] keys, bool hasRuntime)
    {
        Code = code; Sets = sets; Literals = literals; Keys = keys; HasRuntimeCaptures = hasRuntime;
    }

    public Instruction[] Code { get; }

    /// <summary>Byte sets, four words each.</summary>
    public ulong[] Sets { get; }

    public byte[][] Literals { get; }

    /// <summary>Host keys (and numbers) of the captures.</summary>
    public long[] Keys { get; }

    public bool HasRuntimeCaptures { get; }

    /// <summary>Index of the instruction that ends a failed match.</summary>
    public int GiveupPc => Code.Length - 1;
}
