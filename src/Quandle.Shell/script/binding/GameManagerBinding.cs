using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Framework.GameManager: the game scene, its views and its node pools.</summary>
internal static class GameManagerBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<GameManager>("GameManager")
        .Doc("The game scene: enters and leaves it, creates views in it and keeps named node pools.")
        .Method("EnterGame", (GameManager m, string name, LuaFunction? func) => m.EnterGame(name, func))
            .Doc("Loads the game scene, creates its main view name under its camera, calls func(node) once and hides the main views.")
        .Method("ExitGame", (GameManager m) => m.ExitGame())
            .Doc("Shows the main views again and unloads the game scene.")
        .Method("CreateView", (GameManager m, string name, LuaFunction? func) => m.CreateView(name, func))
            .Doc("Creates the view name under the game scene's camera (or finds it there) and calls func(node) once.")
        .Method("CloseView", (GameManager m, Node? go, bool isDestroy) => m.CloseView(go, isDestroy))
            .Doc("Destroys the node when isDestroy, otherwise deactivates it; nil: nothing.")
        .Method("CreatePool", (GameManager m, string pool, int initSize, int maxSize, string asset) => m.CreatePool(pool, initSize, maxSize, asset))
            .Doc("Makes the node pool named pool from the template asset with initSize idle nodes made at once; it grows when empty (maxSize is kept as information).")
        .Method("GetPool", (GameManager m, string pool, Node? parent) => m.GetPool(pool, parent))
            .Doc("Takes a node from the pool, puts it under parent at local zero with unit scale and no rotation, activates it and returns it.")
        .Method("ReleasePool", (GameManager m, string pool, Node? go) => m.ReleasePool(pool, go))
            .Doc("Stops the node's tweens and gives it back to the pool.");
}
