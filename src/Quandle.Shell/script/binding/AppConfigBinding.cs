using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.AppConfig: build constants (read-only) and run-time settings (read/write).</summary>
internal static class AppConfigBinding
{
    public static void Register(LuaClassRegistry r) => r.StaticClass("AppConfig", typeof(AppConfig))
        .Method("ShowDebug", AppConfig.ShowDebug)
        .Method("ShowVersion", (string appId, string version, string hotfix) => AppConfig.ShowVersion(appId, version, hotfix))
        .Property("IsDebug", () => AppConfig.IsDebug, v => AppConfig.IsDebug = v)
        .Property("IsTrans", () => AppConfig.IsTrans, v => AppConfig.IsTrans = v)
        .Property("HttpUrl", () => AppConfig.HttpUrl, v => AppConfig.HttpUrl = v ?? string.Empty)
        .Property("EventUrl", () => AppConfig.EventUrl, v => AppConfig.EventUrl = v ?? string.Empty)
        .Property("AppsFlyerId", () => AppConfig.AppsFlyerId, v => AppConfig.AppsFlyerId = v ?? string.Empty)
        .Property("UserId", () => AppConfig.UserId, v => AppConfig.UserId = v ?? string.Empty)
        .Property("PushToken", () => AppConfig.PushToken, v => AppConfig.PushToken = v ?? string.Empty)
        .Property("ProductName", () => AppConfig.ProductName)
        .Property("PackageName", () => AppConfig.PackageName)
        .Property("VersionName", () => AppConfig.VersionName)
        .Property("VersionCode", () => AppConfig.VersionCode)
        .Property("ProductId", () => AppConfig.ProductId)
        .Property("PackageId", () => AppConfig.PackageId)
        .Property("ExtName", () => AppConfig.ExtName)
        .Property("DataName", () => AppConfig.DataName);
}
