/*
 * Gives Lua scripts the creation, closing and switching of the main scene's views and boxes. The
 * lambdas forward to the ViewManager instance, which owns the cameras and the template loading.
 * CreateView and CreateBox deliver their node through the script's function, while CreateTemplate
 * returns it directly.
 */
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Framework.ViewManager: the main scene's views and boxes.</summary>
internal static class ViewManagerBinding
{
    /// <summary>
    /// func, parent and go may be nil and are passed on as null, so the manager's own methods
    /// decide what that means. In CloseView the flag selects the outcome: true destroys the node,
    /// false only deactivates it and leaves it in the scene.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<ViewManager>("ViewManager")
        .Doc("Creates the main scene's views from templates: full-screen views under the view camera, boxes under the tips camera.")
        .Method("CreateView", (ViewManager m, string name, LuaFunction? func) => m.CreateView(name, func))
            .Doc("Creates the view name under the view camera (or finds it there) and calls func(node) once; a missing template ends it silently.")
        .Method("CreateBox", (ViewManager m, string name, LuaFunction? func) => m.CreateBox(name, func))
            .Doc("Creates the box name under the tips camera (or finds it there) and calls func(node) once; a missing template ends it silently.")
        .Method("CreateTemplate", (ViewManager m, string name, Node? parent) => m.CreateTemplate(name, parent))
            .Doc("Creates a node from the template name under parent at once and returns it (nil, with an error logged, when it cannot).")
        .Method("CloseView", (ViewManager m, Node? go, bool isDestroy) => m.CloseView(go, isDestroy))
            .Doc("Destroys the node when isDestroy, otherwise deactivates it; nil: nothing.")
        .Method("SetViewActive", (ViewManager m, bool active) => m.SetViewActive(active))
            .Doc("Enables or disables the view camera (views created earlier are shown or hidden).")
        .Method("SetViewEvent", (ViewManager m, bool active) => m.SetViewEvent(active))
            .Doc("Turns interface input on, or blocks it for at most 2.5 seconds.");
}
