using Quandle.Platform.Log;

namespace Framework;

/// <summary>The build's constants and the run-time settings that scripts and the console may change.</summary>
public static class AppConfig
{
    public const string ProductName = "Quandle";
    public const string PackageName = "com.mirefox.quandle";
    public const string VersionName = "1.23.0";
    public const string VersionCode = "1250";
    public const string ProductId = "3";
    public const string ExtName = ".ass";

    /// <summary>The build's package hash (32 lowercase hexadecimal characters).</summary>
    public static string PackageId => BuildSettings.Current.PackageId;

    /// <summary>Base name of the resource archive, its version marker and the hot-update archive.</summary>
    public static string DataName => string.Format("data_v{0}", "3");

    public static bool IsDebug = false;
    public static bool IsTrans = true;
    public static string HttpUrl = "http://" + BuildSettings.Current.ApiHost + "/api.php";
    public static string EventUrl = "http://" + BuildSettings.Current.ApiHost + "/report.php";
    public static string AppsFlyerId = string.Empty;
    public static string UserId = string.Empty;
    public static string PushToken = string.Empty;

    /// <summary>Applies the debug switch to the engine log: everything in debug builds, errors only otherwise.</summary>
    public static void ShowDebug()
    {
        EngineLog.Filter = IsDebug ? LogLevel.Info : LogLevel.Error;
    }

    /// <summary>Kept for the scripts, which call it; it changes nothing.</summary>
    public static void ShowVersion(string appId, string version, string hotfix)
    {
    }
}
