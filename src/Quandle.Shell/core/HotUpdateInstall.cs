using Extension;

namespace Framework;

/// <summary>
/// The install road of a hot update: writes and installs the downloaded archive on a worker while the loading view
/// shows "starting", then reloads the resources and runs "Version.OnVersion" again, or reports the failure.
/// </summary>
internal sealed class HotUpdateInstall
{
    internal static readonly UnpackProgress Climb = new(Start: 0.9f, Step: 0.01f, Limit: 1f);

    private readonly AppManager _app;
    private readonly HotUpdateJob _job;

    private HotUpdateInstall(AppManager app, HotUpdateJob job, UnpackPoll poll)
    {
        _app = app;
        _job = job;
        Poll = poll;
    }

    /// <summary>Polled once a frame by the hot update's task until it returns false; then <see cref="Finish"/>.</summary>
    public UnpackPoll Poll { get; }

    public static HotUpdateInstall Start(AppManager app, UnpackWorker worker, byte[] archive)
    {
        var shell = app.Shell;
        string target = shell.DataPath + AppConfig.DataName + "_hotfix.data";
        var job = new HotUpdateJob(shell.Log, archive, target, shell.DataPath, shell.Build.UpdatePublicKey);
        worker.Start(job);
        string text = UITextUtils.Get(shell, "正在启动游戏...");
        return new HotUpdateInstall(app, job, new UnpackPoll(job, app.messager, text, Climb));
    }

    public void Finish()
    {
        if (Poll.Outcome == UnpackState.Done)
        {
            _app.resMgr!.Initialize();
            var lua = _app.luaMgr!;
            lua.DoFile("Version");
            lua.CallLua("Version.OnVersion");
        }
        else
        {
            _app.messager.Broadcast(EventName.Update_Failed, UITextUtils.Get(_app.Shell, "游戏资源下载失败..."), 1f);
            XDebug.LogError(_app.Shell, "Decompress file error:" + _job.ArchivePath);
        }
    }
}
