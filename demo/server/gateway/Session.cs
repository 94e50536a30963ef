using System.Threading.Channels;

namespace Quandle.DemoServer.Gateway;

/// <summary>
/// One client connection, whatever carries it: its frames go out in order through one writer loop; a
/// client that stops reading until its queue is full is disconnected. A sender that wants to keep pace
/// with the client instead (a stream) uses <see cref="SendAsync"/> and waits for its writes.
/// </summary>
public sealed class Session
{
    private const int MaxQueuedFrames = 8192;

    private readonly Channel<Outgoing> _out = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(MaxQueuedFrames) { SingleReader = true });
    private readonly Func<byte[], CancellationToken, ValueTask> _write;
    private readonly Action _abort;
    private readonly ServerLog _log;
    private readonly CancellationTokenSource _stop = new();
    private int _closed;
    private int _streaming;

    public Session(int id, string kind, string remote, Func<byte[], CancellationToken, ValueTask> write, Action abort, ServerLog log)
    {
        Id = id;
        Kind = kind;
        Remote = remote;
        _write = write;
        _abort = abort;
        _log = log;
        LastSeen = Environment.TickCount64;
    }

    public int Id { get; }
    public string Kind { get; }
    public string Remote { get; }
    public string Tag => $"[conn {Id} {Kind} {Remote}]";
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Milliseconds (Environment.TickCount64) of the last frame received.</summary>
    public long LastSeen { get; set; }

    // Game state, touched only under the world's lock.
    public Game.Account? Account { get; set; }
    public Game.Table? Table { get; set; }
    public int Seat { get; set; } = -1;

    /// <summary>Claims the connection for a stream of frames; false while another stream runs on it.</summary>
    public bool TryBeginStream() => Interlocked.CompareExchange(ref _streaming, 1, 0) == 0;

    public void EndStream() => Volatile.Write(ref _streaming, 0);

    public void Send(byte[] frame)
    {
        if (IsClosed) return;
        if (!_out.Writer.TryWrite(new Outgoing(frame, null))) Close("the client does not read: send queue full", flush: false);
    }

    /// <summary>
    /// Queues bytes (whole frames) and completes once they are written; cancelled when the session
    /// closes first. Waits for room in the queue instead of closing a slow client.
    /// </summary>
    public async Task SendAsync(byte[] frames)
    {
        var written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            await _out.Writer.WriteAsync(new Outgoing(frames, written), _stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or ChannelClosedException)
        {
            written.TrySetCanceled();
        }
        await written.Task.ConfigureAwait(false);
    }

    /// <summary>Writes queued frames until the session closes; then the connection is aborted.</summary>
    public async Task RunWriterAsync()
    {
        TaskCompletionSource? writing = null;
        try
        {
            await foreach (var item in _out.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                writing = item.Written;
                await _write(item.Bytes, _stop.Token).ConfigureAwait(false);
                writing?.TrySetResult();
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException || IsClosed)
        {
        }
        catch (Exception ex)
        {
            Close("write failed: " + ex.Message, flush: false);
        }
        finally
        {
            writing?.TrySetCanceled();
            _out.Writer.TryComplete();
            while (_out.Reader.TryRead(out var left)) left.Written?.TrySetCanceled();
            _abort();
        }
    }

    /// <summary>Ends the session once; with <paramref name="flush"/> the queued frames go out first.</summary>
    public void Close(string reason, bool flush = true)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _log.Line($"{Tag} closed: {reason}");
        _out.Writer.TryComplete();
        if (!flush) _stop.Cancel();
        else _ = Task.Delay(2000).ContinueWith(_ => _stop.Cancel(), TaskScheduler.Default);
    }

    private readonly record struct Outgoing(byte[] Bytes, TaskCompletionSource? Written);
}
