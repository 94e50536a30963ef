using System.Collections;
using System.Globalization;
using Extension;
using Quandle.Platform.Input;
using Quandle.Platform.Lua;
using Quandle.Platform.Tasks;
using Quandle.Platform.Web;

namespace Framework;

/// <summary>
/// Brings the game's resources into place and starts the scripts: on the first run (or when the installed
/// resources are older than the build) it unpacks the packaged archive on a worker thread while the loading
/// view shows progress; later it downloads and installs hot updates when the scripts ask. It forwards pause,
/// resume, the Escape key and its own destruction to the scripts.
/// </summary>
public sealed class AppManager : Manager
{
    private const float ExtractPollSeconds = 0.02f;

    private bool _initialize;
    private int _versionCode;
    private int _currentCode;
    private Thread? _thread;
    private bool _extractedThisRun;
    private bool _hotUpdateRunning;

    public bool initialize => _initialize;

    private static string VersionKey => AppConfig.PackageName;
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
        if (_currentCode >= _versionCode && File.Exists(MarkerPath)) StartTask(StartGameApp());
        else StartTask(Shell.Options.AskBeforeExtract ? ExtractConfirm() : ExtractResource());
    }

    /// <summary>The first-run extraction: wipe the data directory, unpack the packaged archive, then start.</summary>
    public IEnumerator ExtractResource()
    {
        Engine.Settings.DeleteKey(VersionKey);
        string source = Shell.AppPath + AppConfig.DataName + ".data";
        string copy = Shell.DataPath + AppConfig.DataName + ".data";
        string text = UITextUtils.Get(Shell, "正在解压游戏资源...不需要消耗流量");
        messager.Broadcast(EventName.Update_Message, text, 0f);

        var job = new ExtractionJob(Shell.Log, source, Shell.DataPath, copy);
        DoTheadWork(job.Run);
        float progress = 0f;
        var poll = new WaitForSeconds(ExtractPollSeconds);
        // The first run starts inside the registry's creation, before the scene's views exist: let one poll
        // interval pass, so that even a worker that fails at once reports to a loading view that can show it.
        yield return poll;
        while (job.State == UnpackState.Running)
        {
            if (progress < 0.9f)
            {
                progress += 0.005f;
                messager.Broadcast(EventName.Update_Message, text, progress);
            }
            yield return poll;
        }
        // The worker's only step left is deleting its copy; it ends by itself.
        _thread = null;
        if (job.State == UnpackState.Done)
        {
            _extractedThisRun = true;
            messager.Broadcast(EventName.Update_Message, UITextUtils.Get(Shell, "游戏资源解压完成"), 1f);
            yield return StartGameApp();
        }
        else
        {
            messager.Broadcast(EventName.Update_Message, UITextUtils.Get(Shell, "游戏资源加载失败..."), progress);
        }
    }

    /// <summary>Starts the VM and hands over to the scripts' "Version.OnVersion".</summary>
    public IEnumerator StartGameApp()
    {
        Engine.Settings.SetInt(VersionKey, _versionCode);
        string text = UITextUtils.Get(Shell, "正在检测游戏版本...");
        messager.Broadcast(EventName.Update_Message, text, 1f);
        resMgr!.Initialize();
        yield return WaitForEndOfFrame.Instance;

        var lua = luaMgr!;
        try
        {
            lua.StartLua();
        }
        catch (LuaException ex)
        {
            XDebug.LogError(Shell, ex.Message);
            if (_extractedThisRun)
            {
                // Freshly unpacked scripts that fail again would only unpack again forever: stop and say so.
                messager.Broadcast(EventName.Update_Message, UITextUtils.Get(Shell, "游戏资源加载失败..."), 1f);
                yield break;
            }
            StartTask(ExtractResource());
            yield break;
        }
        lua.DoFile("Version");
        lua.CallLua("Version.OnVersion");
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
    public void DownloadGameRes(string url, float size) => StartTask(OnDownloadGameRes(url, size));

    /// <summary>Blocks until the unpacking worker (if any) has ended; the script test runner's set-up only.</summary>
    internal void WaitForUnpacking() => _thread?.Join();

    public void DoTheadWork(Action work)
    {
        var thread = new Thread(() => work()) { IsBackground = true, Name = "resource unpacking" };
        _thread = thread;
        thread.Start();
    }

    private IEnumerator OnDownloadGameRes(string url, float size)
    {
        // One hot update at a time: they share the archive file and unpack into the same folder.
        while (_hotUpdateRunning) yield return null;
        _hotUpdateRunning = true;
        try
        {
            string text = UITextUtils.Get(Shell, "正在下载游戏资源...");
            messager.Broadcast(EventName.Update_Message, text, 0f);
            string target = Shell.DataPath + AppConfig.DataName + "_hotfix.data";
            using var request = WebRequest.Get(url);
            yield return null;
            while (!request.IsDone)
            {
                if (request.Error is not null)
                {
                    messager.Broadcast(EventName.Update_Failed, UITextUtils.Get(Shell, "Download error!"), request.Progress);
                    XDebug.LogError(Shell, "Download error:" + request.Error + ", progress:" + request.Progress);
                    yield break;
                }
                float p = request.Progress;
                string sizes = XUtils.FormatSize(size * p) + "/" + XUtils.FormatSize(size);
                messager.Broadcast(EventName.Update_Message, sizes, p * 0.9f);
                yield return null;
            }
            if (request.Error is not null)
            {
                XDebug.LogError(Shell, "Download error:" + request.Error + ", progress:" + request.Progress);
                messager.Broadcast(EventName.Update_Failed, UITextUtils.Get(Shell, "游戏资源下载失败..."), 1f);
                yield break;
            }

            var job = new HotUpdateJob(Shell.Log, request.Bytes, target, Shell.DataPath, Shell.Build.UpdatePublicKey);
            DoTheadWork(job.Run);
            text = UITextUtils.Get(Shell, "正在启动游戏...");
            float progress = 0.9f;
            while (job.State == UnpackState.Running)
            {
                if (progress < 1f)
                {
                    progress += 0.01f;
                    messager.Broadcast(EventName.Update_Message, text, progress);
                }
                yield return null;
            }
            _thread = null;
            if (job.State == UnpackState.Done)
            {
                resMgr!.Initialize();
                luaMgr!.DoFile("Version");
                luaMgr.CallLua("Version.OnVersion");
            }
            else
            {
                messager.Broadcast(EventName.Update_Failed, UITextUtils.Get(Shell, "游戏资源下载失败..."), 1f);
                XDebug.LogError(Shell, "Decompress file error:" + target);
            }
        }
        finally
        {
            _hotUpdateRunning = false;
        }
    }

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
        if (lua is null || lua.lua is null) return;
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
