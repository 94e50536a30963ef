namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The slots of the Lua table that keeps the pb library's script-side state (shared by its functions as an
/// upvalue). Each slot holds a table keyed by a type's full name.
/// </summary>
internal static class PbLuaSlots
{
    /// <summary>Decode hooks set with pb.hook.</summary>
    public const int DecodeHooks = 1;

    /// <summary>Encode hooks set with pb.encode_hook.</summary>
    public const int EncodeHooks = 2;

    /// <summary>Defaults tables made from the schema (dropped whenever the schema or the value options change).</summary>
    public const int Defaults = 3;

    /// <summary>Defaults tables that scripts set with pb.defaults(type, table).</summary>
    public const int CustomDefaults = 4;

    /// <summary>The metatables given to decoded tables in the default-metatable mode ({__index = defaults}).</summary>
    public const int Metatables = 5;

    public const int Count = 5;
}
