using System.Net.Http.Headers;
using Quandle.Platform.Tasks;

namespace Quandle.Platform.Web;

/// <summary>
/// A download of an http(s) URL or a local file, running off the main thread. The main thread polls
/// <see cref="IsDone"/>, <see cref="Error"/> and <see cref="Progress"/>, or yields the request from a frame
/// task, which resumes once it is done. The bytes are complete only when done without error.
/// </summary>
public sealed class WebRequest : IFrameWait, IDisposable
{
    private static readonly HttpClient s_http = CreateClient();
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _isDone;
    private volatile string? _error;
    private long _received;
    private long _total = -1;
    private byte[] _bytes = Array.Empty<byte>();
    private int _statusCode;

    private WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => _isDone;

    /// <summary>Null while running and on success; the failure's text otherwise.</summary>
    public string? Error => _error;

    /// <summary>0..1 of the body received, or 0 while the size is unknown; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (_isDone) return 1f;
            long total = Interlocked.Read(ref _total);
            return total > 0 ? Math.Min(1f, Interlocked.Read(ref _received) / (float)total) : 0f;
        }
    }

    public long BytesReceived => Interlocked.Read(ref _received);

    public int StatusCode => _statusCode;

    /// <summary>The body; only meaningful once done without error.</summary>
    public byte[] Bytes => _isDone ? _bytes : Array.Empty<byte>();

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public bool KeepWaiting => !_isDone;

    public TimeSpan Timeout { get; private init; } = System.Threading.Timeout.InfiniteTimeSpan;

    public static WebRequest Get(string url, TimeSpan? timeout = null)
    {
        var r = new WebRequest(url) { Timeout = timeout ?? System.Threading.Timeout.InfiniteTimeSpan };
        r.Begin(() => new HttpRequestMessage(HttpMethod.Get, url));
        return r;
    }

    public static WebRequest Post(string url, byte[] body, string contentType, TimeSpan? timeout = null)
    {
        var r = new WebRequest(url) { Timeout = timeout ?? System.Threading.Timeout.InfiniteTimeSpan };
        r.Begin(() =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        });
        return r;
    }

    private volatile bool _aborted;

    /// <summary>Stops the request; it ends as done with the error "aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        _cancel.Cancel();
    }

    private string CancelReason => _aborted ? "aborted" : $"timed out after {Timeout.TotalSeconds:0.#} s";

    public void Dispose()
    {
        if (!_isDone) Abort();
    }

    private void Begin(Func<HttpRequestMessage> makeRequest)
    {
        if (Timeout != System.Threading.Timeout.InfiniteTimeSpan) _cancel.CancelAfter(Timeout);
        var token = _cancel.Token;
        if (TryLocalPath(Url, out string? path))
            _ = Task.Run(() => ReadFileAsync(path!, token));
        else if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            _ = Task.Run(() => DownloadAsync(makeRequest, token));
        else
            Finish(Array.Empty<byte>(), $"unsupported URL '{Url}': only http, https and local files");
    }

    private static bool TryLocalPath(string url, out string? path)
    {
        path = null;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.LocalPath : url["file://".Length..];
            return true;
        }
        if (url.Contains("://", StringComparison.Ordinal)) return false;
        path = url;
        return true;
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        try
        {
            await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            Interlocked.Exchange(ref _total, fs.Length);
            Finish(await ReadAllAsync(fs, fs.Length, token), null);
        }
        catch (OperationCanceledException)
        {
            Finish(Array.Empty<byte>(), CancelReason);
        }
        catch (Exception ex)
        {
            Finish(Array.Empty<byte>(), $"cannot read '{path}': {ex.Message}");
        }
    }

    private async Task DownloadAsync(Func<HttpRequestMessage> makeRequest, CancellationToken token)
    {
        try
        {
            using var request = makeRequest();
            using var response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
            _statusCode = (int)response.StatusCode;
            long length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _total, length);
            await using var body = await response.Content.ReadAsStreamAsync(token);
            byte[] bytes = await ReadAllAsync(body, length, token);
            Finish(bytes, response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException)
        {
            Finish(Array.Empty<byte>(), CancelReason);
        }
        catch (Exception ex)
        {
            Finish(Array.Empty<byte>(), ex.InnerException is { } inner ? $"{ex.Message} ({inner.Message})" : ex.Message);
        }
    }

    private async Task<byte[]> ReadAllAsync(Stream s, long length, CancellationToken token)
    {
        var ms = length > 0 ? new MemoryStream((int)Math.Min(length, int.MaxValue)) : new MemoryStream();
        byte[] buffer = new byte[1 << 16];
        int n;
        while ((n = await s.ReadAsync(buffer, token)) > 0)
        {
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return ms.ToArray();
    }

    private void Finish(byte[] bytes, string? error)
    {
        _bytes = bytes;
        _error = error;
        _isDone = true; // written last: a reader that sees done also sees the bytes and the error
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
