namespace Quandle.Platform.Lua;

/// <summary>How native libraries register their module tables.</summary>
public static class LuaLibrary
{
    /// <summary>Pushes a new table holding the functions (each function gets the top <paramref name="sharedUpvalues"/> values, which are popped).</summary>
    public static unsafe void NewLibrary(LuaState lua, ReadOnlySpan<LuaReg> functions, int sharedUpvalues = 0)
    {
        lua.NewTable(0, functions.Length);
        if (sharedUpvalues > 0) lua.Insert(-(sharedUpvalues + 1));
        SetFunctions(lua, functions, sharedUpvalues);
    }

    /// <summary>Adds the functions to the table below the <paramref name="sharedUpvalues"/> values on top (those are popped).</summary>
    public static unsafe void SetFunctions(LuaState lua, ReadOnlySpan<LuaReg> functions, int sharedUpvalues = 0)
    {
        int table = lua.AbsIndex(-(sharedUpvalues + 1));
        foreach (var reg in functions)
        {
            for (int i = 0; i < sharedUpvalues; i++) lua.PushValue(-sharedUpvalues);
            lua.PushCFunction(reg.Function, sharedUpvalues);
            lua.RawSetField(table, reg.Name);
        }
        if (sharedUpvalues > 0) lua.Pop(sharedUpvalues);
    }

    /// <summary>
    /// Runs <paramref name="opener"/> (which pushes the module table, like a C <c>luaopen_</c> function) and stores
    /// the result in <c>package.loaded[name]</c>, so <c>require(name)</c> finds it; with <paramref name="global"/>
    /// it also becomes the global <paramref name="name"/>. Nothing is left on the stack.
    /// </summary>
    public static void Open(LuaState lua, string name, Action<LuaState> opener, bool global)
    {
        int top = lua.Top;
        opener(lua);
        if (lua.Top != top + 1) throw new InvalidOperationException($"the opener of '{name}' must push exactly its module table");
        SetLoaded(lua, name);
        if (global)
        {
            lua.PushValue(-1);
            lua.SetGlobal(name);
        }
        lua.SetTop(top);
    }

    /// <summary>package.loaded[name] = the value on top (left on the stack).</summary>
    public static void SetLoaded(LuaState lua, string name)
    {
        lua.GetRegistryField("_LOADED");
        lua.PushValue(-2);
        lua.RawSetField(-2, name);
        lua.Pop(1);
    }

    /// <summary>Pushes package.loaded[name] (nil when the module is not loaded).</summary>
    public static LuaType GetLoaded(LuaState lua, string name)
    {
        lua.GetRegistryField("_LOADED");
        var t = lua.RawGetField(-1, name);
        lua.Remove(-2);
        return t;
    }
}
