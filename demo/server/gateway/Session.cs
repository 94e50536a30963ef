using System.Threading.Channels;

namespace Quandle.DemoServer.Gateway;

/// <summary>
/// One client connection, whatever carries it: its frames go out in order through one writer loop; a
/// client that stops reading until its queue is full is disconnected.
/// </summary>
public sealed class Session
{
    private const int MaxQueuedFrames = 8192;

    private readonly Channel<byte[]> _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueuedFrames) { SingleReader = true });
    private readonly Func<byte[], CancellationToken, ValueTask> _write;
    private readonly Action _abort;
    private readonly ServerLog _log;
    private readonly CancellationTokenSource _stop = new();
    private int _closed;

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

    public void Send(byte[] frame)
    {
        if (IsClosed) return;
        if (!_out.Writer.TryWrite(frame)) Close("the client does not read: send queue full", flush: false);
    }

    /// <summary>Writes queued frames until the session closes; then the connection is aborted.</summary>
    public async Task RunWriterAsync()
    {
        try
        {
            await foreach (var frame in _out.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                await _write(frame, _stop.Token).ConfigureAwait(false);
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
}
