namespace Quandle.Platform.Lua.Binding.Reference;

/// <summary>A bound class as the reference lists it: what it is, what it inherits, and its members in order.</summary>
public sealed record LuaApiClass(LuaClass Class, string Kind, string? Inherits, IReadOnlyList<LuaApiMember> Members)
{
    public string Path => Class.Path;
    public string? Doc => Class.Doc;
}
