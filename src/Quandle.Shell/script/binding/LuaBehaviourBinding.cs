using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>LuaBehaviour at the root: the script-bound view, its module name and its click handlers.</summary>
internal static class LuaBehaviourBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<LuaBehaviour>("LuaBehaviour")
        .Doc("Ties a view's node to a Lua module: calls Module.Awake(node) when created and Module.Start() before its first frame, and keeps its click handlers.")
        .Method("AddClick", (LuaBehaviour b, Node? go, LuaFunction? func) => b.AddClick(go, func))
            .Doc("Calls func(go) when go is clicked, replacing the handler go had; nil go or func: nothing.")
        .Method("RemoveClick", (LuaBehaviour b, Node? go) => b.RemoveClick(go))
            .Doc("Removes go's click handler.")
        .Method("ClearClick", (LuaBehaviour b) => b.ClearClick())
            .Doc("Releases every click handler this view stored.")
        .Method("SendEvent", (LuaBehaviour b, string message) => b.SendEvent(message))
            .Doc("Broadcasts message on the shell's message bus with no data (the start and loading views listen).")
        .Property("luaModule", (LuaBehaviour b) => b.luaModule, (b, v) => b.luaModule = v ?? string.Empty)
            .Doc("The Lua module (global table) whose Awake and Start are called; empty means the node's name.");
}
