using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.AppManager: the start-up manager.</summary>
internal static class AppManagerBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<AppManager>("AppManager")
        .Doc("The start-up manager: resource preparation, hot updates, pause, resume, Escape and shutdown calls into the scripts.")
        .Method("OnGameReady", (AppManager m) => m.OnGameReady())
            .Doc("Tells the shell the game's first screen is up: the loading view goes away (nothing else removes it).")
        .Method("DownloadGameRes", (AppManager m, string url, float size) => m.DownloadGameRes(url, size))
            .Doc("Downloads the hot-update archive at url (about size kilobytes, for the progress) and installs it over the resources, then runs Version.OnVersion again.");
}
