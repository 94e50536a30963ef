namespace Quandle.Platform.Lua;

/// <summary>The names Lua gives its types, as <c>type()</c> returns them.</summary>
public static class LuaTypeNames
{
    public static string Of(LuaType t) => t switch
    {
        LuaType.None => "no value",
        LuaType.Nil => "nil",
        LuaType.Boolean => "boolean",
        LuaType.LightUserdata or LuaType.Userdata => "userdata",
        LuaType.Number => "number",
        LuaType.String => "string",
        LuaType.Table => "table",
        LuaType.Function => "function",
        LuaType.Thread => "thread",
        _ => "?",
    };
}
