using System.Threading.Channels;

namespace Framework;

/// <summary>
/// The outgoing messages of one connection, written one after another by a single writer loop, so that
/// two sends never interleave their bytes on the wire. Enqueue is safe from any thread.
/// </summary>
public sealed class SendQueue
{
    private readonly Channel<byte[]> _pending = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<byte[], CancellationToken, ValueTask> _write;
    private readonly Action<Exception> _onFailure;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <param name="write">Writes one message completely.</param>
    /// <param name="onFailure">Told of the first failed write; the messages after it are dropped.</param>
    public SendQueue(Func<byte[], CancellationToken, ValueTask> write, Action<Exception> onFailure)
    {
        _write = write;
        _onFailure = onFailure;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Queues a message; false once the queue was closed.</summary>
    public bool Enqueue(byte[] bytes) => _pending.Writer.TryWrite(bytes);

    /// <summary>
    /// Takes no more messages and lets the queued ones go out for at most <paramref name="grace"/>;
    /// completes when the writer loop has stopped.
    /// </summary>
    public async Task CloseAsync(TimeSpan grace)
    {
        _pending.Writer.TryComplete();
        if (await Task.WhenAny(_loop, Task.Delay(grace)).ConfigureAwait(false) != _loop) _stop.Cancel();
        try { await _loop.ConfigureAwait(false); }
        catch (Exception) { /* the loop reports its own failures */ }
        _stop.Dispose();
    }

    private async Task RunAsync()
    {
        try
        {
            await foreach (var bytes in _pending.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                await _write(bytes, _stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        catch (Exception ex)
        {
            _pending.Writer.TryComplete();
            _onFailure(ex);
        }
    }
}
