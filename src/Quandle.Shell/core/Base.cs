using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Component base of managers and views, with cached access to its shell and to each manager.</summary>
public abstract class Base : Component
{
    private ShellContext? _shell;
    private ResManager? _resMgr;
    private ViewManager? _viewMgr;
    private GameManager? _gameMgr;
    private NetManager? _socketMgr;
    private SoundManager? _soundMgr;
    private PoolManager? _poolMgr;
    private LuaManager? _luaMgr;
    private LoadManager? _loadMgr;

    /// <summary>The shell this component runs in.</summary>
    public ShellContext Shell => _shell ??= ShellContext.Of(Engine);

    /// <summary>The registry's bus, read on every access.</summary>
    public Messager<string> messager => Shell.Registry!.messager;

    public T? GetManager<T>() where T : class => Shell.Registry?.Get<T>();

    public ResManager? resMgr => Cached(ref _resMgr);
    public ViewManager? viewMgr => Cached(ref _viewMgr);
    public GameManager? gameMgr => Cached(ref _gameMgr);
    public NetManager? socketMgr => Cached(ref _socketMgr);
    public SoundManager? soundMgr => Cached(ref _soundMgr);
    public PoolManager? poolMgr => Cached(ref _poolMgr);
    public LuaManager? luaMgr => Cached(ref _luaMgr);
    public LoadManager? loadMgr => Cached(ref _loadMgr);

    private T? Cached<T>(ref T? cache) where T : Manager
    {
        if (cache is null || cache.IsDestroyed) cache = Shell.Registry?.Get<T>();
        return cache;
    }
}
