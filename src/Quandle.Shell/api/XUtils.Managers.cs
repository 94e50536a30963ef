using Framework;

namespace Extension;

/// <summary>The managers of a shell as the scripts reach them; each is null before the shell's registry exists.</summary>
public static partial class XUtils
{
    public static AppManager? GetAppManager(ShellContext shell) => shell.Registry?.Get<AppManager>();
    public static LuaManager? GetLuaManager(ShellContext shell) => shell.Registry?.Get<LuaManager>();
    public static ViewManager? GetViewManager(ShellContext shell) => shell.Registry?.Get<ViewManager>();
    public static GameManager? GetGameManager(ShellContext shell) => shell.Registry?.Get<GameManager>();
    public static ResManager? GetResManager(ShellContext shell) => shell.Registry?.Get<ResManager>();
    public static NetManager? GetNetManager(ShellContext shell) => shell.Registry?.Get<NetManager>();
    public static SoundManager? GetSoundManager(ShellContext shell) => shell.Registry?.Get<SoundManager>();
    public static LoadManager? GetLoadManager(ShellContext shell) => shell.Registry?.Get<LoadManager>();

    /// <summary>Frees memory nothing uses any more: a full collection of .NET objects and of the shell's script VM.</summary>
    public static void ClearMemory(ShellContext shell)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GetLuaManager(shell)?.LuaGC();
    }

    /// <summary>Asks the platform to end the application: the frame loop ends after this frame, then the shell shuts down.</summary>
    public static void Quit(ShellContext shell) => shell.App.Quit();
}
