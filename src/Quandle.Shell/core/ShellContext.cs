using Quandle.Platform.App;
using Quandle.Platform.Assets;
using Quandle.Platform.Log;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;
using Quandle.Platform.Storage;

namespace Framework;

/// <summary>
/// One running shell: its engine and frame loop, the manager registry with the bus, the socket event
/// queue, the log, the stored settings, the build settings, the run-time settings the scripts change, the
/// codec tables and keys the scripts give, the open bundles and the host's options. Components reach it
/// through their engine (<see cref="Of(Engine)"/>), bound functions through the VM that calls them
/// (<see cref="Of(LuaVm)"/>). Two shells in one process share nothing of this.
/// </summary>
public sealed class ShellContext
{
    public ShellContext(Engine engine, ShellOptions? options = null)
    {
        Engine = engine;
        Options = options ?? new ShellOptions();
        Build = Options.Build ?? BuildSettings.Embedded;
        Config = new RunSettings(Build) { IsDebug = Options.Debug };
        Bundles = new LoadedBundles(engine.Log);
        DebugLog = new DebugLog(engine.Log, Config);
        engine.Services.Add(this);
    }

    public Engine Engine { get; }

    public EngineLog Log => Engine.Log;

    /// <summary>The log with the shell's debug rule: info lines only while <see cref="RunSettings.IsDebug"/>.</summary>
    public DebugLog DebugLog { get; }

    public SettingsStore Settings => Engine.Settings;

    public AppEnvironment App => Engine.App;

    public ShellOptions Options { get; }

    /// <summary>The values fixed per build: the shared secret, the package hash, the API host, the update key.</summary>
    public BuildSettings Build { get; }

    /// <summary>The run-time settings of <c>Framework.AppConfig</c> that scripts and the console may change.</summary>
    public RunSettings Config { get; }

    /// <summary>
    /// Why the game cannot start in this run (the packaged archive is missing or broken, or its scripts fail
    /// after a fresh unpacking); null while it can. The log already holds the reason; a host without a window
    /// ends on it, and every host exits non-zero.
    /// </summary>
    public string? StartFailure { get; private set; }

    /// <summary>Records that the game cannot start; the first reason is kept.</summary>
    public void FailStart(string reason) => StartFailure ??= reason;

    /// <summary>The manager registry; null until the start-up component starts it.</summary>
    public AppSystem? Registry { get; internal set; }

    /// <summary>Socket events on their way from the transports' threads to the main thread.</summary>
    public SocketEventQueue SocketEvents { get; } = new();

    /// <summary>The byte-substitution tables the scripts give.</summary>
    public ByteMap ByteMap { get; } = new();

    /// <summary>The payload keys the scripts give (<c>XNetwork.AES_Key</c> and the rest).</summary>
    public NetworkKeys Keys { get; } = new();

    /// <summary>The resource bundles this shell has open.</summary>
    public LoadedBundles Bundles { get; }

    /// <summary>The writable data folder: the app data folder followed by "/GameFramework/".</summary>
    public string DataPath => Extension.XUtils.DataPathOf(App);

    /// <summary>The packaged assets folder followed by "/".</summary>
    public string AppPath => Extension.XUtils.AppPathOf(App);

    /// <summary>The shell an engine runs.</summary>
    public static ShellContext Of(Engine engine) =>
        engine.Services.Find<ShellContext>() ?? throw new InvalidOperationException("this engine runs no shell (no ShellContext was made for it)");

    /// <summary>The shell a VM belongs to.</summary>
    public static ShellContext Of(LuaVm vm) =>
        vm.FindService<ShellContext>() ?? throw new InvalidOperationException("this Lua VM belongs to no shell");

    /// <summary>Ties a VM to this shell, so that bound functions called from it find the shell.</summary>
    public void Adopt(LuaVm vm)
    {
        if (vm.GetService(_ => this) != this) throw new InvalidOperationException("this Lua VM belongs to another shell");
    }
}
