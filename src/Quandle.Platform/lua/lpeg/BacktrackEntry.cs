namespace Quandle.Platform.Lua.Lpeg;

/// <summary>A backtrack point (position, resume pc, captures and runtime values to keep) or, with Position -1, a return address.</summary>
internal struct BacktrackEntry
{
    public int Position;
    public int Pc;
    public int CaptureTop;
    public int ValueCount;

    public BacktrackEntry(int position, int pc, int captureTop, int valueCount)
    {
        Position = position; Pc = pc; CaptureTop = captureTop; ValueCount = valueCount;
    }
}
