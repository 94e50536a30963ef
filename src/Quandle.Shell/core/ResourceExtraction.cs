using System.Collections;
using Extension;
using Quandle.Platform.Tasks;

namespace Framework;

/// <summary>
/// The first-run road: forget the installed version, wipe the data directory and unpack the packaged archive into
/// it on a worker while the loading view shows progress, then start the game; a failure stays on the loading view.
/// </summary>
internal sealed class ResourceExtraction
{
    internal static readonly UnpackProgress Climb = new(Start: 0f, Step: 0.005f, Limit: 0.9f);
    private const float PollSeconds = 0.02f;

    private readonly AppManager _app;
    private readonly UnpackWorker _worker;

    public ResourceExtraction(AppManager app, UnpackWorker worker)
    {
        _app = app;
        _worker = worker;
    }

    /// <summary>True once an extraction of this run has succeeded (scripts that fail after it are not unpacked again).</summary>
    public bool ExtractedThisRun { get; private set; }

    public IEnumerator Run()
    {
        var shell = _app.Shell;
        _app.Engine.Settings.DeleteKey(AppManager.VersionKey);
        string source = shell.AppPath + AppConfig.DataName + ".data";
        string copy = shell.DataPath + AppConfig.DataName + ".data";
        string text = UITextUtils.Get(shell, "正在解压游戏资源...不需要消耗流量");
        _app.messager.Broadcast(EventName.Update_Message, text, 0f);

        var job = new ExtractionJob(shell.Log, source, shell.DataPath, copy);
        _worker.Start(job);
        var poll = new UnpackPoll(job, _app.messager, text, Climb);
        var wait = new WaitForSeconds(PollSeconds);
        // The first run starts inside the registry's creation, before the scene's views exist: let one poll
        // interval pass, so that even a worker that fails at once reports to a loading view that can show it.
        yield return wait;
        while (poll.Running()) yield return wait;
        // The worker's only step left is deleting its copy; it ends by itself.
        if (poll.Outcome == UnpackState.Done)
        {
            ExtractedThisRun = true;
            _app.messager.Broadcast(EventName.Update_Message, UITextUtils.Get(shell, "游戏资源解压完成"), 1f);
            yield return _app.StartGameApp();
        }
        else
        {
            shell.FailStart(job.Failure ?? "ExtractResource: the packaged archive could not be installed");
            _app.messager.Broadcast(EventName.Update_Message, UITextUtils.Get(shell, "游戏资源加载失败..."), poll.Progress);
        }
    }
}
