namespace Quandle.Platform.Lua;

/// <summary>One function of a library table: its name and its <c>UnmanagedCallersOnly</c> entry point.</summary>
public readonly unsafe struct LuaReg
{
    public readonly string Name;
    public readonly delegate* unmanaged[Cdecl]<nint, int> Function;

    public LuaReg(string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        Name = name;
        Function = function;
    }
}
