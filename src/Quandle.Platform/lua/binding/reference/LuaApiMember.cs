namespace Quandle.Platform.Lua.Binding.Reference;

public enum LuaApiMemberKind
{
    Constructor,
    Property,
    Method,
    Constant,
}

/// <summary>
/// One line of the API reference: a constructor or method overload, a property or a constant, with how scripts
/// write it (<see cref="Signature"/>), the type of its value or result ("nothing" for a method without one),
/// whether scripts may assign it, and its one-line description (null when it has none).
/// </summary>
public sealed record LuaApiMember(LuaApiMemberKind Kind, string Name, string Signature, string Type, bool Writable, string? Doc);
