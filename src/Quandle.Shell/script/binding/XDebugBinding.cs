/*
 * Gives Lua scripts the shell's log and a debugger break, passing the shell context along with
 * each call.
 */
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Extension.XDebug: the shell's log for scripts.</summary>
internal static class XDebugBinding
{
    /// <summary>
    /// The ?? turns nil into the text "nil", so a script can log an unset variable without an
    /// error.
    /// </summary>
    public static void Register(LuaClassRegistry r, ShellContext shell) => r.StaticClass("XDebug", typeof(Extension.XDebug))
        .Doc("The shell's log for scripts.")
        .Method("Log", (string? s) => Extension.XDebug.Log(shell, s ?? "nil"))
            .Doc("Logs an info line while AppConfig.IsDebug is true (nil logs \"nil\").")
        .Method("LogError", (string? s) => Extension.XDebug.LogError(shell, s ?? "nil"))
            .Doc("Logs an error line, in every build.")
        .Method("Break", () => Extension.XDebug.Break(shell))
            .Doc("Pauses an attached debugger in debug mode; otherwise does nothing.");
}
