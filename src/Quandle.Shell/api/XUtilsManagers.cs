using Framework;

namespace Extension;

/// <summary>The managers as the scripts reach them; each is null before the registry exists.</summary>
public static partial class XUtils
{
    public static AppManager? GetAppManager() => AppSystem.app?.Get<AppManager>();
    public static LuaManager? GetLuaManager() => AppSystem.app?.Get<LuaManager>();
    public static ViewManager? GetViewManager() => AppSystem.app?.Get<ViewManager>();
    public static GameManager? GetGameManager() => AppSystem.app?.Get<GameManager>();
    public static ResManager? GetResManager() => AppSystem.app?.Get<ResManager>();
    public static NetManager? GetNetManager() => AppSystem.app?.Get<NetManager>();
    public static SoundManager? GetSoundManager() => AppSystem.app?.Get<SoundManager>();
    public static LoadManager? GetLoadManager() => AppSystem.app?.Get<LoadManager>();

    /// <summary>Frees memory nothing uses any more: a full collection of .NET objects and of the script VM.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GetLuaManager()?.LuaGC();
    }

    /// <summary>Asks the platform to end the application: the frame loop ends after this frame, then the shell shuts down.</summary>
    public static void Quit() => Env.Quit();
}
