using System.Net;
using System.Net.Sockets;
using System.Text;
using Extension;
using Framework;

namespace Quandle.Shell.Tests.Net;

public sealed class HttpRequestsTests : IDisposable
{
    private readonly NetTestEngine _engine = new();
    private readonly HttpListener _server = new();
    private readonly int _port;
    private readonly List<(string Method, string ContentType, byte[] Body)> _received = new();

    public HttpRequestsTests()
    {
        using (var probe = new LoopbackPeer()) _port = probe.Port;
        _server.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _server.Start();
        _ = ServeAsync();
    }

    public void Dispose()
    {
        _server.Close();
        _engine.Dispose();
    }

    private string Url(string path) => $"http://127.0.0.1:{_port}{path}";

    // "/status/N" answers N with the body "body N"; "/empty" answers 200 with no body.
    private async Task ServeAsync()
    {
        while (_server.IsListening)
        {
            HttpListenerContext context;
            try { context = await _server.GetContextAsync(); }
            catch (Exception) { return; }
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            lock (_received) _received.Add((context.Request.HttpMethod, context.Request.ContentType ?? "", body.ToArray()));
            string path = context.Request.Url!.AbsolutePath;
            var response = context.Response;
            if (path.StartsWith("/status/", StringComparison.Ordinal))
            {
                response.StatusCode = int.Parse(path[8..]);
                byte[] text = Encoding.UTF8.GetBytes("body " + response.StatusCode);
                if (response.StatusCode != 304) await response.OutputStream.WriteAsync(text);
            }
            response.Close();
        }
    }

    private (bool Ok, byte[]? Body, int Calls) Post(string url, WebForm form)
    {
        int calls = 0;
        bool ok = false;
        byte[]? body = null;
        int mainThread = Environment.CurrentManagedThreadId;
        XNetwork.Request(_engine.Engine, url, form, (success, bytes) =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            calls++;
            ok = success;
            body = bytes;
        });
        var requests = HttpRequests.For(_engine.Engine);
        _engine.StepUntil(() => requests.Pending == 0, "the POST completion");
        _engine.Engine.Run(3);
        return (ok, body, calls);
    }

    private static WebForm Form(params (string, string)[] fields)
    {
        var form = new WebForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        return form;
    }

    [Theory]
    [InlineData(200, true, "body 200")]
    [InlineData(500, false, "body 500")]
    [InlineData(404, false, "body 404")]
    [InlineData(304, true, "")]
    public void A_POST_gets_the_success_rule_and_the_body_exactly_once(int status, bool ok, string body)
    {
        var result = Post(Url("/status/" + status), Form(("act", "keys")));
        Assert.Equal(1, result.Calls);
        Assert.Equal(ok, result.Ok);
        Assert.Equal(body, Encoding.UTF8.GetString(result.Body!));
    }

    [Fact]
    public void A_POST_without_an_answer_body_or_without_a_server_gets_404_Not_Found()
    {
        var empty = Post(Url("/empty"), Form(("a", "1")));
        Assert.Equal((false, "404 Not Found!", 1), (empty.Ok, Encoding.ASCII.GetString(empty.Body!), empty.Calls));

        int closedPort;
        using (var probe = new LoopbackPeer()) closedPort = probe.Port;
        var refused = Post($"http://127.0.0.1:{closedPort}/api.php", Form(("a", "1")));
        Assert.Equal((false, "404 Not Found!", 1), (refused.Ok, Encoding.ASCII.GetString(refused.Body!), refused.Calls));
    }

    [Fact]
    public void A_POST_to_a_server_that_never_answers_ends_after_its_time_out()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var started = DateTime.UtcNow;
        var result = Post($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/api.php", Form(("a", "1")));
        Assert.Equal((false, "404 Not Found!", 1), (result.Ok, Encoding.ASCII.GetString(result.Body!), result.Calls));
        Assert.True(DateTime.UtcNow - started >= HttpRequests.PostTimeout - TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void The_form_goes_out_url_encoded_or_as_multipart_with_binary_data()
    {
        Post(Url("/status/200"), Form(("act", "guest"), ("data", "a+b=c & é")));
        var (method, type, body) = _received[^1];
        Assert.Equal("POST", method);
        Assert.Equal("application/x-www-form-urlencoded", type);
        Assert.Equal("act=guest&data=a%2Bb%3Dc+%26+%C3%A9", Encoding.ASCII.GetString(body));

        var multi = Form(("sign", "abc"));
        multi.AddBinaryData("log", new byte[] { 0, 1, 2, 0xFF }, "log_temp.txt", "text/plain");
        Post(Url("/status/200"), multi);
        (_, type, body) = _received[^1];
        Assert.StartsWith("multipart/form-data; boundary=", type);
        string text = Encoding.Latin1.GetString(body);
        Assert.Contains("name=\"sign\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\nabc\r\n", text);
        Assert.Contains("name=\"log\"; filename=\"log_temp.txt\"\r\nContent-Type: text/plain\r\n\r\n\u0000\u0001\u0002\u00FF\r\n", text);
        Assert.Throws<ArgumentException>(() => new WebForm().AddField("a\r\nX-Evil: 1", "v"));
    }

    [Fact]
    public void A_GET_reports_answers_on_the_main_thread_and_is_silent_without_one()
    {
        var results = new List<(bool, string?)>();
        XNetwork.Request(_engine.Engine, Url("/status/200"), (ok, bytes) => results.Add((ok, bytes is null ? null : Encoding.UTF8.GetString(bytes))));
        XNetwork.Request(_engine.Engine, Url("/status/404"), (ok, bytes) => results.Add((ok, bytes is null ? null : Encoding.UTF8.GetString(bytes))));
        XNetwork.Request(_engine.Engine, Url("/empty"), (ok, bytes) => results.Add((ok, bytes is null ? null : Encoding.UTF8.GetString(bytes))));
        int closedPort;
        using (var probe = new LoopbackPeer()) closedPort = probe.Port;
        XNetwork.Request(_engine.Engine, $"http://127.0.0.1:{closedPort}/", (ok, bytes) => results.Add((ok, "refused")));

        var requests = HttpRequests.For(_engine.Engine);
        NetTestEngine.WaitFor(() => requests.Pending <= 3 && _received.Count >= 3, "the answers");
        Assert.Empty(results); // answers wait for the next frame
        _engine.StepUntil(() => requests.Pending == 0, "the GET completions");
        Assert.Equal(3, results.Count);
        Assert.Contains((true, "body 200"), results);
        Assert.Contains((false, "body 404"), results);
        Assert.Contains((true, null), results);
    }

    [Fact]
    public void A_bad_url_fails_at_the_call()
    {
        Assert.Throws<UriFormatException>(() => XNetwork.Request(_engine.Engine, "not a url", Form(("a", "1")), (_, _) => { }));
        Assert.Throws<UriFormatException>(() => XNetwork.Request(_engine.Engine, "ftp://127.0.0.1/x", (_, _) => { }));
        Assert.Equal(0, HttpRequests.For(_engine.Engine).Pending);
    }
}
