/*
 * Serves pictures over HTTP on the loopback address, so that download tests need no outside
 * network. Serve registers a body under a name and returns its address; a background loop accepts
 * requests and hands each one to a task of its own, which counts it, waits if the path is held,
 * and then sends the bytes or a 404. The test's thread and these tasks share the dictionaries,
 * which are therefore concurrent.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quandle.Platform.Assets;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>
/// A loopback HTTP server of pictures: each path served gets its bytes, anything else 404. It counts the requests of
/// each path, and holds a path's answer back until <see cref="Release"/> when asked to.
/// </summary>
internal sealed class PictureServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Keys here and in the two dictionaries below are request paths with their leading slash,
    /// compared by exact case.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);

    public PictureServer()
    {
        // The listener's prefix needs a definite port, so a probe bound to port 0 gets a free one
        // from the system and is stopped before the listener takes it.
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

    /// <summary>A PNG of one colour, <paramref name="size"/> pixels square.</summary>
    public static byte[] Png(byte r, byte g, byte b, int size = 4)
    {
        var image = new RgbaImage(size, size);
        for (int i = 0; i < size * size; i++)
        {
            image.Pixels[i * 4] = r;
            image.Pixels[i * 4 + 1] = g;
            image.Pixels[i * 4 + 2] = b;
            image.Pixels[i * 4 + 3] = 255;
        }
        return PngEncoder.Encode(image);
    }

    /// <summary>
    /// The body is looked up after any wait, so a held request gets the one registered when it is
    /// released. Serving a name again replaces its body.
    /// </summary>
    public string Serve(string name, byte[] body, bool hold = false)
    {
        _files["/" + name] = body;
        if (hold) _held["/" + name] = new TaskCompletionSource();
        return Url + name;
    }

    /// <summary>
    /// Removing the gate lets later requests for the path through at once, and a second call or a
    /// name that was not held does nothing.
    /// </summary>
    public void Release(string name)
    {
        if (_held.TryRemove("/" + name, out var gate)) gate.SetResult();
    }

    /// <summary>
    /// Requests are counted on arrival, so held ones and 404s are included; a path not yet asked
    /// for gives 0.
    /// </summary>
    public int Hits(string name) => _hits.GetValueOrDefault("/" + name);

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes this wait throw, which ends the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a held answer does not stop other requests from being accepted.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            string path = ctx.Request.Url!.AbsolutePath;
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (_held.TryGetValue(path, out var gate)) await gate.Task;
            if (!_files.TryGetValue(path, out var body)) ctx.Response.StatusCode = 404;
            else
            {
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
            }
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // The listener closed under a held answer.
        }
    }

    public void Dispose()
    {
        // Opens the gates first, so that answers still waiting can finish instead of staying
        // suspended.
        foreach (var gate in _held.Values) gate.TrySetResult();
        _listener.Close();
    }
}
