using System.Diagnostics;
using Framework;

namespace Extension;

/// <summary>The shell's log calls for scripts: info only in debug mode, errors always.</summary>
public static class XDebug
{
    public static void Log(ShellContext shell, string str) => shell.DebugLog.Info(str);

    public static void LogError(ShellContext shell, string str) => shell.DebugLog.Error(str);

    /// <summary>In debug mode, pauses an attached debugger; otherwise nothing.</summary>
    public static void Break(ShellContext shell)
    {
        if (shell.Config.IsDebug && Debugger.IsAttached) Debugger.Break();
    }
}
