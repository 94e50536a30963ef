using Quandle.Platform.App;

namespace Framework;

/// <summary>
/// The binding layer's settings as this shell sets them. The folders follow the app data directory of the
/// shell they are asked for, so each shell (and each test) sees its own.
/// </summary>
public static class LuaConst
{
    /// <summary>Platform folder name used by the script loader.</summary>
    public const string osDir = "Android";

    /// <summary>Switches of the binding layer's own start-up component, which this shell does not use.</summary>
    public const bool openLuaSocket = true;
    public const bool openLuaDebugger = false;

    /// <summary>The loader's default (first) search folder: "{app data}/Android/Lua".</summary>
    public static string luaResDir(AppEnvironment app) => string.Format("{0}/{1}/Lua", AppDataDir(app), osDir);

    /// <summary>Development-time script folder under the data path; unused by this shell.</summary>
    public static string luaDir(AppEnvironment app) => AppDataDir(app) + "/GameFramework/Lua";

    /// <summary>The remote debugger's folder; unused by this shell.</summary>
    public static string zbsDir(AppEnvironment app) => luaResDir(app) + "/mobdebug/";

    private static string AppDataDir(AppEnvironment app) => app.PersistentDataPath.Replace('\\', '/').TrimEnd('/');
}
