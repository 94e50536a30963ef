using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Extension;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// The scripts' HTTP requests: POST of a web form with a 10 s time-out, and GET. The requests run in
/// the HTTP client; their completions are queued and called on the main thread at the start of the next
/// frame, each exactly once. POST: (success, body) when an answer with a body came, else (false,
/// "404 Not Found!"). GET: (success, body or null) when an answer came, else nothing. Success is a status
/// of 200 to 299, or 304.
/// </summary>
public sealed class HttpRequests : IFrameSystem
{
    public static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient s_client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) });

    private readonly ConcurrentQueue<Action> _completions = new();
    private int _running;

    private readonly Engine _engine;
    private readonly DebugLog _log;

    private HttpRequests(Engine engine)
    {
        _engine = engine;
        // Failures are info lines of the shell's debug log; an engine without a shell logs none of them.
        _log = engine.Services.Find<ShellContext>()?.DebugLog ?? new DebugLog(engine.Log, new RunSettings(BuildSettings.Embedded));
    }

    /// <summary>The requests of an engine, delivered by its frame loop.</summary>
    public static HttpRequests For(Engine engine)
    {
        if (engine is null) throw new ArgumentNullException(nameof(engine));
        return engine.Services.GetOrAdd(engine, static e =>
        {
            var created = new HttpRequests(e);
            // Right after input: completions are seen by this frame's updates.
            e.AddSystem(FramePhase.Input, created);
            return created;
        });
    }

    /// <summary>Requests started whose completion was not called yet.</summary>
    public int Pending => Volatile.Read(ref _running);

    public void Post(string url, WebForm form, Action<bool, byte[]> func)
    {
        var uri = CheckUrl(url, "POST");
        if (form is null) throw new ArgumentNullException(nameof(form), "XNetwork.Request: the form is nil");
        if (func is null) throw new ArgumentNullException(nameof(func), "XNetwork.Request: the function is nil");
        byte[] body = form.Data;
        string contentType = form.ContentType;
        Interlocked.Increment(ref _running);
        _ = RunPostAsync(uri, body, contentType, func);
    }

    /// <summary>
    /// GET of the URL. <paramref name="unanswered"/>, when given, runs on the main thread instead of
    /// <paramref name="func"/> when no answer came, so a caller can let go of what the completion held.
    /// </summary>
    public void Get(string url, Action<bool, byte[]?> func, Action? unanswered = null)
    {
        var uri = CheckUrl(url, "GET");
        if (func is null) throw new ArgumentNullException(nameof(func), "XNetwork.Request: the function is nil");
        Interlocked.Increment(ref _running);
        _ = RunGetAsync(uri, func, unanswered);
    }

    /// <summary>Calls the completions that arrived; one that throws is logged and the others still run.</summary>
    public void Tick(Engine engine)
    {
        while (_completions.TryDequeue(out var completion))
        {
            Interlocked.Decrement(ref _running);
            try { completion(); }
            catch (Exception ex) { _engine.Log.Exception(ex, "HTTP request completion"); }
        }
    }

    public static bool IsSuccess(int status) => status is >= 200 and <= 299 or 304;

    private async Task RunPostAsync(Uri uri, byte[] body, string contentType, Action<bool, byte[]> func)
    {
        bool success = false;
        byte[]? answer = null;
        try
        {
            using var timeout = new CancellationTokenSource(PostTimeout);
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            using var response = await s_client.PostAsync(uri, content, timeout.Token).ConfigureAwait(false);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            success = IsSuccess(status);
            // A 304 carries no body by definition; it still is an answer, not a failure.
            if (bytes.Length > 0 || status == 304) answer = bytes;
        }
        catch (Exception ex)
        {
            string why = ex is OperationCanceledException ? $"no answer within {PostTimeout.TotalSeconds:0} s" : ex.Message;
            _log.Info($"POST {uri} failed: {why}");
        }
        _completions.Enqueue(answer is null
            ? () => func(false, (byte[])XNetwork.NotFound.Clone())
            : () => func(success, answer));
    }

    private async Task RunGetAsync(Uri uri, Action<bool, byte[]?> func, Action? unanswered)
    {
        try
        {
            using var response = await s_client.GetAsync(uri).ConfigureAwait(false);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            bool success = IsSuccess((int)response.StatusCode);
            byte[]? body = bytes.Length > 0 ? bytes : null;
            _completions.Enqueue(() => func(success, body));
        }
        catch (Exception ex)
        {
            _log.Info($"GET {uri} failed: {ex.Message}");
            if (unanswered is not null) _completions.Enqueue(unanswered);
            else Interlocked.Decrement(ref _running);
        }
    }

    private static Uri CheckUrl(string url, string method)
    {
        if (string.IsNullOrEmpty(url)) throw new ArgumentException($"XNetwork.Request ({method}): the URL is empty", nameof(url));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new UriFormatException($"XNetwork.Request ({method}): '{url}' is not an absolute http or https URL");
        return uri;
    }
}
