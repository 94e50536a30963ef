using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// The binding layer's settings as this shell sets them. The folders follow the app data directory of the
/// running engine, so each engine (and each test) sees its own.
/// </summary>
public static class LuaConst
{
    /// <summary>Platform folder name used by the script loader.</summary>
    public const string osDir = "Android";

    /// <summary>The loader's default (first) search folder: "{app data}/Android/Lua".</summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", AppDataDir, osDir);

    /// <summary>Development-time script folder under the data path; unused by this shell.</summary>
    public static string luaDir => AppDataDir + "/GameFramework/Lua";

    /// <summary>The remote debugger's folder; unused by this shell.</summary>
    public static string zbsDir => luaResDir + "/mobdebug/";

    /// <summary>Switches of the binding layer's own start-up component, which this shell does not use.</summary>
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;

    private static string AppDataDir =>
        (Engine.Current?.App.PersistentDataPath ?? Quandle.Platform.App.AppEnvironment.DefaultPersistentDataPath()).Replace('\\', '/').TrimEnd('/');
}
