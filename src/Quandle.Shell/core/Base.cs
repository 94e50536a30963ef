using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Component base of managers and views, with cached access to each manager.</summary>
public abstract class Base : Component
{
    private static ResManager? _resMgr;
    private static ViewManager? _viewMgr;
    private static GameManager? _gameMgr;
    private static NetManager? _socketMgr;
    private static SoundManager? _soundMgr;
    private static PoolManager? _poolMgr;
    private static LuaManager? _luaMgr;
    private static LoadManager? _loadMgr;

    /// <summary>The registry's bus, read on every access.</summary>
    public Messager<string> messager => AppSystem.app!.messager;

    public T? GetManager<T>() where T : class => AppSystem.app?.Get<T>();

    public static ResManager? resMgr => Cached(ref _resMgr);
    public static ViewManager? viewMgr => Cached(ref _viewMgr);
    public static GameManager? gameMgr => Cached(ref _gameMgr);
    public static NetManager? socketMgr => Cached(ref _socketMgr);
    public static SoundManager? soundMgr => Cached(ref _soundMgr);
    public static PoolManager? poolMgr => Cached(ref _poolMgr);
    public static LuaManager? luaMgr => Cached(ref _luaMgr);
    public static LoadManager? loadMgr => Cached(ref _loadMgr);

    private static T? Cached<T>(ref T? cache) where T : Manager
    {
        if (cache is null || cache.IsDestroyed) cache = AppSystem.app?.Get<T>();
        return cache;
    }

    internal static void ResetCachesForTests()
    {
        _resMgr = null; _viewMgr = null; _gameMgr = null; _socketMgr = null;
        _soundMgr = null; _poolMgr = null; _luaMgr = null; _loadMgr = null;
    }
}
