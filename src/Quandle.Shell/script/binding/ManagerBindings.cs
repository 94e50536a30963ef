using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>
/// Framework's managers, views and their bases. Each manager's members are added here as its issue builds them;
/// classes without members are still bound so derived objects keep their place in the class tree.
/// </summary>
internal static class ManagerBindings
{
    public static void AppManager(LuaClassRegistry r) => r.Class<AppManager>("AppManager");

    public static void ViewManager(LuaClassRegistry r) => r.Class<ViewManager>("ViewManager");

    public static void GameManager(LuaClassRegistry r) => r.Class<GameManager>("GameManager");

    public static void SoundManager(LuaClassRegistry r) => r.Class<SoundManager>("SoundManager");

    public static void NetManager(LuaClassRegistry r) => r.Class<NetManager>("NetManager")
        .Method("SendConnect", (NetManager m, string host, int port) => m.SendConnect(host, port))
        .Method("SendMessage", (NetManager m, ByteBuffer buffer) => m.SendMessage(buffer))
        .Method("CloseConnect", (NetManager m) => m.CloseConnect());

    public static void ResManager(LuaClassRegistry r) => r.Class<ResManager>("ResManager");

    public static void LoadManager(LuaClassRegistry r) => r.Class<LoadManager>("LoadManager");

    public static void View(LuaClassRegistry r) => r.Class<View>("View")
        .Method("Close", (View v) => v.Close(0f))
        .Method("Close", (View v, float delay) => v.Close(delay));

    public static void Base(LuaClassRegistry r) => r.Class<Base>("Base");

    public static void Manager(LuaClassRegistry r) => r.Class<Manager>("Manager");
}
