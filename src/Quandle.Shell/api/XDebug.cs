using System.Diagnostics;
using Framework;
using Quandle.Platform.Log;

namespace Extension;

/// <summary>The shell's log calls: info only in debug mode, errors always.</summary>
public static class XDebug
{
    public static void Log(string str)
    {
        if (AppConfig.IsDebug) EngineLog.Info(str);
    }

    public static void LogError(string str) => EngineLog.Error(str);

    /// <summary>In debug mode, pauses an attached debugger; otherwise nothing.</summary>
    public static void Break()
    {
        if (AppConfig.IsDebug && Debugger.IsAttached) Debugger.Break();
    }
}
