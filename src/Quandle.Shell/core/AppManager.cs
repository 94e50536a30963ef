using System.Collections;
using System.Globalization;
using Extension;
using Quandle.Platform.Input;
using Quandle.Platform.Lua;
using Quandle.Platform.Tasks;

namespace Framework;

/// <summary>
/// The start-up manager the scripts see. It brings the game's resources into place and starts the scripts: on the
/// first run (or when the installed resources are older than the build) a <see cref="ResourceExtraction"/> unpacks
/// the packaged archive first; later a <see cref="HotUpdateDownload"/> fetches and installs hot updates when the
/// scripts ask. It forwards pause, resume, the Escape key and its own destruction to the scripts.
/// </summary>
public sealed class AppManager : Manager
{
    private readonly UnpackWorker _worker = new();
    private readonly ResourceExtraction _extraction;
    private readonly HotUpdateDownload _hotUpdate;
    private bool _initialize;
    private int _versionCode;
    private int _currentCode;

    public AppManager()
    {
        _extraction = new ResourceExtraction(this, _worker);
        _hotUpdate = new HotUpdateDownload(this, _worker);
    }

    public bool initialize => _initialize;

    /// <summary>The stored setting that holds the version of the installed resources.</summary>
    internal static string VersionKey => AppConfig.PackageName;
    private string MarkerPath => Shell.DataPath + AppConfig.DataName + ".txt";

    protected override void Awake()
    {
        Engine.KeepAcrossScenes(Node);
        Engine.App.TargetFrameRate = 60;
        _initialize = false;
        _versionCode = int.Parse(AppConfig.VersionCode, CultureInfo.InvariantCulture);
        _currentCode = Engine.Settings.GetInt(VersionKey, 0);
        // A hot update cut off by a kill is finished (or dropped) first, so the check sees whole resources.
        HotUpdateRecovery.Run(Shell.DebugLog, Shell.DataPath);
        CheckGameResource();
    }

    /// <summary>Starts the scripts when this build's resources are installed, otherwise extracts them first.</summary>
    public void CheckGameResource()
    {
        if (_currentCode >= _versionCode && File.Exists(MarkerPath))
        {
            Shell.DebugLog.Info($"AppManager: installed resources of version {_currentCode} kept ({AppConfig.DataName}.txt present, build version {_versionCode})");
            ComparePackagedArchive();
            StartTask(StartGameApp());
        }
        else StartTask(Shell.Options.AskBeforeExtract ? ExtractConfirm() : ExtractResource());
    }

    /// <summary>Says, off the main thread (it reads the whole archive), when the packaged archive is not the installed one.</summary>
    private void ComparePackagedArchive()
    {
        var log = Shell.Log;
        string data = Shell.DataPath, archive = Shell.AppPath + AppConfig.DataName + ".data";
        int installed = _currentCode;
        Task.Run(() =>
        {
            try
            {
                if (InstalledArchive.Compare(data, archive, installed) is { } differs) log.Error(differs);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning("AppManager: cannot compare the packaged archive with the installed one: " + ex.Message);
            }
        });
    }

    /// <summary>The first-run extraction: wipe the data directory, unpack the packaged archive, then start.</summary>
    public IEnumerator ExtractResource() => _extraction.Run();

    /// <summary>Starts the VM and hands over to the scripts' "Version.OnVersion".</summary>
    public IEnumerator StartGameApp()
    {
        Engine.Settings.SetInt(VersionKey, _versionCode);
        string text = UITextUtils.Get(Shell, "正在检测游戏版本...");
        messager.Broadcast(EventName.Update_Message, text, 1f);
        resMgr!.Initialize();
        Engine.StartupTrace.Mark("resources initialised");
        yield return WaitForEndOfFrame.Instance;

        var lua = luaMgr!;
        try
        {
            lua.StartLua();
        }
        catch (LuaException ex)
        {
            XDebug.LogError(Shell, ex.Message);
            if (_extraction.ExtractedThisRun)
            {
                // Freshly unpacked scripts that fail again would only unpack again forever: stop and say so.
                Shell.FailStart("the game's start-up script fails: " + ex.Message);
                messager.Broadcast(EventName.Update_Message, UITextUtils.Get(Shell, "游戏资源加载失败..."), 1f);
                yield break;
            }
            StartTask(ExtractResource());
            yield break;
        }
        Engine.StartupTrace.Mark("scripts started (LuaHost)");
        lua.DoFile("Version");
        lua.CallLua("Version.OnVersion");
        Engine.StartupTrace.Mark("Version.OnVersion returned");
        _initialize = true;
        messager.Broadcast(EventName.Update_Message, text, 1f);
    }

    /// <summary>Asks the user first: broadcasts "extract_confirm" with the extraction to run on confirmation.</summary>
    public IEnumerator ExtractConfirm()
    {
        yield return null;
        messager.Broadcast<IEnumerator>(EventName.Extract_Confirm, ExtractResource());
    }

    /// <summary>The scripts' first screen is up: the loading view removes itself.</summary>
    public void OnGameReady() => messager.Broadcast(EventName.Update_Complete, string.Empty, 1f);

    /// <summary>Downloads a hot-update archive of <paramref name="size"/> kilobytes and installs it over the resources.</summary>
    public void DownloadGameRes(string url, float size) => StartTask(_hotUpdate.Run(url, size));

    /// <summary>Blocks until the unpacking worker (if any) has ended; the script test runner's set-up only.</summary>
    internal void WaitForUnpacking() => _worker.Wait();

    protected override void OnApplicationPause(bool paused)
    {
        if (!_initialize) return;
        luaMgr?.CallLua(paused ? "Game.OnGamePause" : "Game.OnGameResume");
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.AnyKeyDown && input.GetKeyDown(KeyCode.Escape)) luaMgr?.CallLua("Game.OnKeyboard", 27);
    }

    protected override void OnDestroy()
    {
        var lua = luaMgr;
        if (lua is null || lua.Vm is null) return;
        // Scripts that never started have no Game to tell.
        if (lua.Looper is null)
        {
            lua.Close();
            return;
        }
        try
        {
            lua.CallLua("Game.OnDestroy");
        }
        finally
        {
            lua.Close();
        }
    }
}
