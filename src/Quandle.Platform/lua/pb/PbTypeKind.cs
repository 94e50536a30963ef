namespace Quandle.Platform.Lua.Pb;

/// <summary>What a registered type is: a message, an enum, or the entry message of a map field.</summary>
public enum PbTypeKind
{
    Message,
    Enum,
    Map,
}
