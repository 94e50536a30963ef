using System.Net;
using System.Net.Sockets;

namespace Quandle.Shell.Tests.Core.Startup;

/// <summary>A loopback HTTP server that serves the bytes given for each path; anything else is 404.</summary>
internal sealed class LoopbackFileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public LoopbackFileServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    public string Serve(string name, byte[] body)
    {
        lock (_files) _files["/" + name] = body;
        return Url + name;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            try
            {
                var ctx = await _listener.GetContextAsync();
                byte[]? body;
                lock (_files) _files.TryGetValue(ctx.Request.Url!.AbsolutePath, out body);
                if (body is null) ctx.Response.StatusCode = 404;
                else
                {
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                }
                ctx.Response.Close();
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    public void Dispose() => _listener.Close();
}
