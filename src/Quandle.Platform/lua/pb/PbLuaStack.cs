namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// Room on the Lua stack: a C function may only rely on a few free slots, and nested messages push a few values
/// per level, so every push path makes room first.
/// </summary>
internal static class PbLuaStack
{
    public static void Reserve(LuaState lua, int slots)
    {
        if (!lua.CheckStack(slots)) throw new PbException("the Lua stack cannot grow any further");
    }
}
