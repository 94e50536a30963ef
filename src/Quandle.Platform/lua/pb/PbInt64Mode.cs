namespace Quandle.Platform.Lua.Pb;

/// <summary>How decoded 64-bit integers are handed to scripts.</summary>
public enum PbInt64Mode
{
    /// <summary>As Lua integers (an unsigned value above the signed range wraps, keeping its 64 bits).</summary>
    Number,
    /// <summary>As integers while they fit in 32 bits, otherwise as "#" followed by the decimal digits.</summary>
    String,
    /// <summary>As integers while they fit in 32 bits, otherwise as "#0x" followed by hexadecimal digits.</summary>
    HexString,
}
