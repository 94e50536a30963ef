/*
 * Lets Lua scripts close a view, at once or after a delay.
 */
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.View: a script-facing view component.</summary>
internal static class ViewBinding
{
    /// <summary>
    /// Both Close entries share one name and differ by the delay argument; the short form passes 0
    /// seconds.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<View>("View")
        .Doc("A script-facing view component.")
        .Method("Close", (View v) => v.Close(0f))
            .Doc("Destroys the view's node at the end of the frame.")
        .Method("Close", (View v, float delay) => v.Close(delay))
            .Doc("Destroys the view's node after delay seconds.");
}
