using System.Collections;
using Extension;
using Quandle.Platform.Web;

namespace Framework;

/// <summary>
/// The download road of a hot update: fetches the archive while the loading view shows the kilobytes received,
/// reports a failed download, and hands the archive to a <see cref="HotUpdateInstall"/>. Hot updates run one at a
/// time: they share the archive file and install into the same folder.
/// </summary>
internal sealed class HotUpdateDownload
{
    private readonly AppManager _app;
    private readonly UnpackWorker _worker;
    private bool _running;

    public HotUpdateDownload(AppManager app, UnpackWorker worker)
    {
        _app = app;
        _worker = worker;
    }

    /// <param name="size">The archive's size in kilobytes, for the progress text.</param>
    public IEnumerator Run(string url, float size)
    {
        while (_running) yield return null;
        _running = true;
        try
        {
            var shell = _app.Shell;
            string text = UITextUtils.Get(shell, "正在下载游戏资源...");
            _app.messager.Broadcast(EventName.Update_Message, text, 0f);
            using var request = WebRequest.Get(url);
            yield return null;
            while (!request.IsDone)
            {
                if (request.Error is not null)
                {
                    _app.messager.Broadcast(EventName.Update_Failed, UITextUtils.Get(shell, "Download error!"), request.Progress);
                    XDebug.LogError(shell, "Download error:" + request.Error + ", progress:" + request.Progress);
                    yield break;
                }
                float p = request.Progress;
                string sizes = XUtils.FormatSize(size * p) + "/" + XUtils.FormatSize(size);
                _app.messager.Broadcast(EventName.Update_Message, sizes, p * 0.9f);
                yield return null;
            }
            if (request.Error is not null)
            {
                XDebug.LogError(shell, "Download error:" + request.Error + ", progress:" + request.Progress);
                _app.messager.Broadcast(EventName.Update_Failed, UITextUtils.Get(shell, "游戏资源下载失败..."), 1f);
                yield break;
            }

            var install = HotUpdateInstall.Start(_app, _worker, request.Bytes);
            while (install.Poll.Running()) yield return null;
            install.Finish();
        }
        finally
        {
            _running = false;
        }
    }
}
