namespace Quandle.Platform.Lua;

/// <summary>Layout facts of the C library's <c>lua_Debug</c> record that the error helpers read.</summary>
internal static unsafe class LuaDebugInfo
{
    /// <summary>Generous room for the record (it is about 136 bytes on 64-bit targets).</summary>
    public const int Size = 256;

    /// <summary>int event, then the pointers name, namewhat, what, source.</summary>
    public static readonly int NameOffset = sizeof(nint);
    public static readonly int NameWhatOffset = 2 * sizeof(nint);
}
