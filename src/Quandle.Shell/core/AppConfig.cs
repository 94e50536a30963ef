using Quandle.Platform.Log;

namespace Framework;

/// <summary>The build's constants; the run-time settings that scripts and the console may change are each shell's <see cref="RunSettings"/>.</summary>
public static class AppConfig
{
    public const string ProductName = "Quandle";
    public const string PackageName = "com.mirefox.quandle";
    public const string VersionName = "1.23.0";
    public const string VersionCode = "1250";
    public const string ProductId = "3";
    public const string ExtName = ".ass";

    /// <summary>The build's package hash (32 lowercase hexadecimal characters).</summary>
    public static string PackageId => BuildSettings.Embedded.PackageId;

    /// <summary>Base name of the resource archive, its version marker and the hot-update archive.</summary>
    public static string DataName => string.Format("data_v{0}", "3");

    /// <summary>Applies the shell's debug switch to its log: everything in debug builds, errors only otherwise.</summary>
    public static void ShowDebug(ShellContext shell)
    {
        shell.Log.Filter = shell.Config.IsDebug ? LogLevel.Info : LogLevel.Error;
    }

    /// <summary>Kept for the scripts, which call it; it changes nothing.</summary>
    public static void ShowVersion(string appId, string version, string hotfix)
    {
    }
}
