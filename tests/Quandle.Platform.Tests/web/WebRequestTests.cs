using System.Collections;
using System.Net;
using System.Net.Sockets;
using Quandle.Platform.Web;
using WebRequest = Quandle.Platform.Web.WebRequest;

namespace Quandle.Platform.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly TestEngine _t = new();
    private HttpListener _server = new();
    private readonly string _prefix;
    private readonly byte[] _payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public WebRequestTests()
    {
        // A port found free can be taken by another test before the listener binds it: then try another.
        for (int attempt = 1; ; attempt++)
        {
            _prefix = $"http://127.0.0.1:{FreePort()}/";
            _server.Prefixes.Add(_prefix);
            try
            {
                _server.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                _server.Close();
                _server = new HttpListener();
            }
        }
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        _server.Close();
        _t.Dispose();
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_server.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _server.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                var res = ctx.Response;
                try
                {
                    switch (ctx.Request.Url!.AbsolutePath)
                    {
                        case "/archive.data":
                            res.ContentLength64 = _payload.Length;
                            await res.OutputStream.WriteAsync(_payload);
                            break;
                        case "/slow":
                            await Task.Delay(3000);
                            break;
                        case "/echo":
                            using (var ms = new MemoryStream())
                            {
                                await ctx.Request.InputStream.CopyToAsync(ms);
                                byte[] back = System.Text.Encoding.UTF8.GetBytes(ctx.Request.ContentType + "|" + System.Text.Encoding.UTF8.GetString(ms.ToArray()));
                                await res.OutputStream.WriteAsync(back);
                            }
                            break;
                        default:
                            res.StatusCode = 404;
                            break;
                    }
                    res.Close();
                }
                catch (Exception) { }
            });
        }
    }

    private WebRequest AwaitInTask(WebRequest request, out Func<int> resumedAtFrame)
    {
        int frame = -1;
        var host = _t.Engine.CreateNode("host").AddComponent(new Tests.Scene.Recorder());
        IEnumerator Wait()
        {
            yield return request;
            frame = _t.Engine.Time.FrameCount;
        }
        host.StartTask(Wait());
        for (int i = 0; i < 600 && frame < 0; i++)
        {
            _t.Engine.Step(1f / 60);
            Thread.Sleep(5);
        }
        resumedAtFrame = () => frame;
        return request;
    }

    [Fact]
    public void A_download_resumes_its_task_with_the_whole_body()
    {
        var r = AwaitInTask(WebRequest.Get(_prefix + "archive.data"), out var frame);
        Assert.True(frame() > 0);
        Assert.Null(r.Error);
        Assert.Equal(1f, r.Progress);
        Assert.Equal(_payload, r.Bytes);
        Assert.Equal(200, r.StatusCode);
    }

    [Fact]
    public void A_post_sends_its_body_and_content_type()
    {
        var r = AwaitInTask(WebRequest.Post(_prefix + "echo", "a=1&b=2"u8.ToArray(), "application/x-www-form-urlencoded"), out _);
        Assert.Null(r.Error);
        Assert.Equal("application/x-www-form-urlencoded|a=1&b=2", r.Text);
    }

    [Fact]
    public void A_local_file_reads_like_a_download()
    {
        string path = Path.Combine(_t.Folder, "local.data");
        File.WriteAllBytes(path, _payload);
        var plain = AwaitInTask(WebRequest.Get(path), out _);
        var url = AwaitInTask(WebRequest.Get(new Uri(path).AbsoluteUri), out _);
        Assert.Equal(_payload, plain.Bytes);
        Assert.Equal(_payload, url.Bytes);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "missing.bin", "cannot read" },
        { "ftp://example.invalid/x", "unsupported URL" },
        { "http://127.0.0.1:9/none", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_done_with_an_error_and_no_bytes(string url, string expected)
    {
        if (url == "missing.bin") url = Path.Combine(_t.Folder, url);
        var r = AwaitInTask(WebRequest.Get(url), out _);
        Assert.True(r.IsDone);
        Assert.NotNull(r.Error);
        Assert.Contains(expected, r.Error);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void Http_errors_time_outs_and_aborts_are_errors()
    {
        var notFound = AwaitInTask(WebRequest.Get(_prefix + "nothing-here"), out _);
        Assert.Contains("404", notFound.Error);

        var timedOut = AwaitInTask(WebRequest.Get(_prefix + "slow", TimeSpan.FromMilliseconds(200)), out _);
        Assert.Contains("timed out", timedOut.Error);

        var aborted = WebRequest.Get(_prefix + "slow");
        aborted.Abort();
        AwaitInTask(aborted, out _);
        Assert.Equal("aborted", aborted.Error);
    }
}
