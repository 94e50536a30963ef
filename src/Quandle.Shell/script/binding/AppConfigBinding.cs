using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.AppConfig: build constants (read-only) and run-time settings (read/write).</summary>
internal static class AppConfigBinding
{
    public static void Register(LuaClassRegistry r, ShellContext shell) => r.StaticClass("AppConfig", typeof(AppConfig))
        .Doc("The build's constants (read-only) and the run-time settings scripts may change.")
        .Method("ShowDebug", () => AppConfig.ShowDebug(shell))
            .Doc("Applies the debug switch to the engine log: everything while IsDebug is true, errors only otherwise.")
        .Method("ShowVersion", (string appId, string version, string hotfix) => AppConfig.ShowVersion(appId, version, hotfix))
            .Doc("Accepted for older scripts and ignored; it changes nothing.")
        .Property("IsDebug", () => shell.Config.IsDebug, v => shell.Config.IsDebug = v)
            .Doc("The debug switch: info logs and the debug console (set by the build or --debug).")
        .Property("IsTrans", () => shell.Config.IsTrans, v => shell.Config.IsTrans = v)
            .Doc("The translation switch: while false, ResManager:GetText returns its key.")
        .Property("HttpUrl", () => shell.Config.HttpUrl, v => shell.Config.HttpUrl = v ?? string.Empty)
            .Doc("The address of the web API (\"http://\" + the API host + \"/api.php\").")
        .Property("EventUrl", () => shell.Config.EventUrl, v => shell.Config.EventUrl = v ?? string.Empty)
            .Doc("The address event reports go to (\"http://\" + the API host + \"/report.php\").")
        .Property("AppsFlyerId", () => shell.Config.AppsFlyerId, v => shell.Config.AppsFlyerId = v ?? string.Empty)
            .Doc("The attribution service's id of this installation (empty until it is known).")
        .Property("UserId", () => shell.Config.UserId, v => shell.Config.UserId = v ?? string.Empty)
            .Doc("The signed-in user's id, set by the scripts; rewarded-video ads are given it.")
        .Property("PushToken", () => shell.Config.PushToken, v => shell.Config.PushToken = v ?? string.Empty)
            .Doc("The device's push token (empty on a desktop unless set).")
        .Property("ProductName", () => AppConfig.ProductName)
            .Doc("The product name, \"Quandle\".")
        .Property("PackageName", () => AppConfig.PackageName)
            .Doc("The package name, \"com.mirefox.quandle\"; also the stored-settings key of the installed resource version.")
        .Property("VersionName", () => AppConfig.VersionName)
            .Doc("The version name, \"1.23.0\".")
        .Property("VersionCode", () => AppConfig.VersionCode)
            .Doc("The resource version, \"1250\".")
        .Property("ProductId", () => AppConfig.ProductId)
            .Doc("The product number, \"3\".")
        .Property("PackageId", () => AppConfig.PackageId)
            .Doc("The build's package hash (32 lower-case hexadecimal characters).")
        .Property("ExtName", () => AppConfig.ExtName)
            .Doc("The file extension of resource bundles, \".ass\".")
        .Property("DataName", () => AppConfig.DataName)
            .Doc("The base name of the resource archive, its version marker and the hot-update archive, \"data_v3\".");
}
