using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// Framework's managers, views and their bases. Each manager's members are added here as its issue builds them;
/// classes without members are still bound so derived objects keep their place in the class tree.
/// </summary>
internal static class ManagerBindings
{
    public static void AppManager(LuaClassRegistry r) => r.Class<AppManager>("AppManager")
        .Method("OnGameReady", (AppManager m) => m.OnGameReady())
        .Method("DownloadGameRes", (AppManager m, string url, float size) => m.DownloadGameRes(url, size));

    public static void ViewManager(LuaClassRegistry r) => r.Class<ViewManager>("ViewManager")
        .Method("CreateView", (ViewManager m, string name, LuaFunction? func) => m.CreateView(name, func))
        .Method("CreateBox", (ViewManager m, string name, LuaFunction? func) => m.CreateBox(name, func))
        .Method("CreateTemplate", (ViewManager m, string name, Node? parent) => m.CreateTemplate(name, parent))
        .Method("CloseView", (ViewManager m, Node? go, bool isDestroy) => m.CloseView(go, isDestroy))
        .Method("SetViewActive", (ViewManager m, bool active) => m.SetViewActive(active))
        .Method("SetViewEvent", (ViewManager m, bool active) => m.SetViewEvent(active));

    public static void GameManager(LuaClassRegistry r) => r.Class<GameManager>("GameManager")
        .Method("EnterGame", (GameManager m, string name, LuaFunction? func) => m.EnterGame(name, func))
        .Method("ExitGame", (GameManager m) => m.ExitGame())
        .Method("CreateView", (GameManager m, string name, LuaFunction? func) => m.CreateView(name, func))
        .Method("CloseView", (GameManager m, Node? go, bool isDestroy) => m.CloseView(go, isDestroy))
        .Method("CreatePool", (GameManager m, string pool, int initSize, int maxSize, string asset) => m.CreatePool(pool, initSize, maxSize, asset))
        .Method("GetPool", (GameManager m, string pool, Node? parent) => m.GetPool(pool, parent))
        .Method("ReleasePool", (GameManager m, string pool, Node? go) => m.ReleasePool(pool, go));

    /// <summary>The script-bound view: its module name and its click handlers.</summary>
    public static void LuaBehaviour(LuaClassRegistry r) => r.Class<LuaBehaviour>("LuaBehaviour")
        .Method("AddClick", (LuaBehaviour b, Node? go, LuaFunction? func) => b.AddClick(go, func))
        .Method("RemoveClick", (LuaBehaviour b, Node? go) => b.RemoveClick(go))
        .Method("ClearClick", (LuaBehaviour b) => b.ClearClick())
        .Method("SendEvent", (LuaBehaviour b, string message) => b.SendEvent(message))
        .Property("luaModule", (LuaBehaviour b) => b.luaModule, (b, v) => b.luaModule = v ?? string.Empty);

    public static void SoundManager(LuaClassRegistry r) => r.Class<SoundManager>("SoundManager");

    public static void NetManager(LuaClassRegistry r) => r.Class<NetManager>("NetManager")
        .Method("SendConnect", (NetManager m, string host, int port) => m.SendConnect(host, port))
        .Method("SendMessage", (NetManager m, ByteBuffer buffer) => m.SendMessage(buffer))
        .Method("CloseConnect", (NetManager m) => m.CloseConnect());

    public static void ResManager(LuaClassRegistry r) => r.Class<ResManager>("ResManager")
        .Method("Initialize", (ResManager m) => m.Initialize())
        .Method("HasBundle", (ResManager m, string name) => m.HasBundle(name))
        .Method("LoadLanguage", (ResManager m, string name) => m.LoadLanguage(name))
        .Method("GetText", (ResManager m, string key) => m.GetText(key))
        .Method("LoadAudioClip", (ResManager m, string name) => m.LoadAudioClip(name))
        .Method("LoadChatVulgarChars", (ResManager m, string name) => m.LoadChatVulgarChars(name))
        .Method("LoadTemplate", (ResManager m, string name) => m.LoadTemplate(name))
        .Method("UnloadAsset", (ResManager m, string name, bool unloadAll) => m.UnloadAsset(name, unloadAll))
        .Method("PreloadRes", (ResManager m, LuaFunction? func) => m.PreloadRes(func is null ? null : () => CallOnce(func)));

    /// <summary>Calls a script function handed to the shell once, then releases it.</summary>
    private static void CallOnce(LuaFunction func)
    {
        try
        {
            if (!func.IsDisposed) func.Call();
        }
        finally
        {
            func.Dispose();
        }
    }

    public static void LoadManager(LuaClassRegistry r) => r.Class<LoadManager>("LoadManager");

    public static void View(LuaClassRegistry r) => r.Class<View>("View")
        .Method("Close", (View v) => v.Close(0f))
        .Method("Close", (View v, float delay) => v.Close(delay));

    public static void Base(LuaClassRegistry r) => r.Class<Base>("Base");

    public static void Manager(LuaClassRegistry r) => r.Class<Manager>("Manager");
}
