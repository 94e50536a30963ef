using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Engine.Component: the base of every widget, view and manager.</summary>
internal static class ComponentBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<Component>("Component")
        .Doc("A component on a node: the base of every widget, view and manager.")
        .Property("node", (Component c) => c.Node)
            .Doc("The node it is on.")
        .Property("name", (Component c) => c.Name)
            .Doc("The node's name.")
        .Property("enabled", (Component c) => c.Enabled, (c, v) => c.Enabled = v)
            .Doc("Whether the component is enabled (a disabled one gets no frame calls).")
        .Property("isActiveAndEnabled", (Component c) => c.IsActiveAndEnabled)
            .Doc("Whether it is enabled and its node active in the hierarchy.")
        .Method("StopAllTasks", (Component c) => c.StopAllTasks())
            .Doc("Stops every frame task running on the component.")
        .Method("CancelInvoke", (Component c) => c.CancelInvoke())
            .Doc("Cancels every delayed named call of the component.")
        .Method("IsInvoking", (Component c, string name) => c.IsInvoking(name))
            .Doc("Returns true while a delayed call of that name is pending.");
}
