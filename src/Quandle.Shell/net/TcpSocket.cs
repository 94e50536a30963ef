using System.Net.Sockets;
using Extension;

namespace Framework;

/// <summary>
/// The game server over plain TCP (IPv4 or IPv6 by the host string's family word). Connect, reads and
/// writes complete on I/O threads; every frame and connection event goes to the receiver given at
/// construction. Each connection has a generation: an event of a connection that was closed or replaced
/// is dropped, never reported as the current connection's. Each connection cuts its frames with a
/// cutter of its own: a read of a closed connection may still complete (its client lingers while its
/// unsent messages go out), and it lands in that connection's buffer, never in the next one's. Given a
/// read gate, it asks before each read and waits while the receiver is full, so that a flooding peer is
/// held back by the kernel's window. One lock (<c>_sync</c>) guards the generation and the client; the
/// receiver is called under it, so a <see cref="Close"/> that has returned is never followed by an event
/// of the closed connection.
/// </summary>
public sealed class TcpSocket : ISocket
{
    public const int MaxRead = FrameCutter.MaxRead;
    public const int TimeoutMs = 10000;

    // Unsent messages of a closed connection get this long to go out before the client is disposed.
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);

    private readonly DebugLog _log;
    private readonly SocketReader _reader;
    private readonly Action<byte[]> _deliverFrame;
    private readonly FrameRunReader? _frameRuns;
    private readonly IReadGate? _gate;
    private readonly object _sync = new();
    private TcpClient? _socket;
    private CancellationTokenSource? _stop;
    private NetworkStream? _outStream;
    private SendQueue? _sendQueue;
    private int _generation;
    private long _discardCount;

    public TcpSocket(DebugLog log, SocketReader reader)
        : this(log, reader, null)
    {
    }

    /// <summary>A transport feeding the queue, which holds its reads while it is full.</summary>
    public TcpSocket(DebugLog log, SocketEventQueue events)
        : this(log, events.Enqueue, events.EnqueueFrames, events)
    {
    }

    /// <param name="reader">Receives every event, and the frames as fresh arrays unless <paramref name="frameRuns"/> is given.</param>
    /// <param name="frameRuns">Receives the frames instead, those of one read together as a view over the receive buffer, for a receiver that copies them anyway.</param>
    /// <param name="gate">Asked before each read; reading waits while it has no room.</param>
    public TcpSocket(DebugLog log, SocketReader reader, FrameRunReader? frameRuns, IReadGate? gate = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _reader = reader ?? throw new ArgumentNullException(nameof(reader));
        _deliverFrame = frame => _reader(SocketState.Message, frame);
        _frameRuns = frameRuns;
        _gate = gate;
    }

    /// <summary>The address family of the client that the last <see cref="Connect"/> made, if it made one.</summary>
    public AddressFamily? ClientFamily { get; private set; }

    /// <summary>How many runs of received bytes were thrown away for a bad frame header, over every connection.</summary>
    public long DiscardCount
    {
        get { lock (_sync) return _discardCount; }
    }

    public bool IsConnected
    {
        get { lock (_sync) return _socket is { Connected: true } && _outStream is not null; }
    }

    public void Connect(string host, int port)
    {
        if (host is null) throw new ArgumentNullException(nameof(host));
        int generation;
        lock (_sync)
        {
            DropClientLocked(bumpGeneration: true);
            generation = _generation;
        }
        string address = HostString.Address(host);
        TcpClient client;
        try
        {
            if (address.Length == 0) throw new ArgumentException($"the host string '{host}' has no address");
            if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "the port is not in 0..65535");
            ClientFamily = null;
            client = new TcpClient(HostString.Family(host)) { SendTimeout = TimeoutMs, ReceiveTimeout = TimeoutMs, NoDelay = true };
            ClientFamily = client.Client.AddressFamily;
        }
        catch (Exception ex)
        {
            _log.Error($"TcpSocket connect to '{host}' port {port} failed: {ex.Message}");
            return;
        }
        CancellationToken stop;
        lock (_sync)
        {
            if (generation != _generation)
            {
                client.Dispose();
                return;
            }
            _socket = client;
            _stop = new CancellationTokenSource();
            stop = _stop.Token;
        }
        _ = RunConnectionAsync(client, address, port, generation, stop);
    }

    public void Send(byte[] bytes)
    {
        if (bytes is null) throw new ArgumentNullException(nameof(bytes));
        SendQueue? queue;
        lock (_sync)
        {
            if (_socket is not { Connected: true }) return;
            queue = _sendQueue;
        }
        queue?.Enqueue(bytes);
    }

    public void Read(int state, byte[]? bytes) => _reader(state, bytes);

    public void Close()
    {
        lock (_sync) DropClientLocked(bumpGeneration: true);
    }

    // ----- the connection's life, on I/O threads -----

    private async Task RunConnectionAsync(TcpClient client, string address, int port, int generation, CancellationToken stop)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeoutMs);
            await client.ConnectAsync(address, port, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            string why = ex is OperationCanceledException ? $"no answer within {TimeoutMs} ms" : ex.Message;
            _log.Error($"TcpSocket connect to {address}:{port} failed: {why}");
            Report(generation, SocketState.Exception, endsConnection: true);
            return;
        }
        if (!client.Connected) return;

        NetworkStream stream;
        lock (_sync)
        {
            if (generation != _generation) return;
            try
            {
                stream = client.GetStream();
            }
            catch (Exception ex)
            {
                _log.Error($"TcpSocket read failed to start: {ex.Message}");
                EndLocked(generation, SocketState.Exception);
                return;
            }
            _outStream = stream;
            _sendQueue = new SendQueue(
                (bytes, token) => stream.WriteAsync(bytes, token),
                ex => _log.Error($"TcpSocket write failed: {ex.Message}"));
            _reader(SocketState.Connect, null);
        }
        await ReadLoopAsync(stream, generation, new FrameCutter(), stop).ConfigureAwait(false);
    }

    private async Task ReadLoopAsync(NetworkStream stream, int generation, FrameCutter cutter, CancellationToken stop)
    {
        try
        {
            while (true)
            {
                if (_gate is not null)
                {
                    var room = _gate.WaitForRoomAsync(stop);
                    if (!room.IsCompletedSuccessfully) await room.ConfigureAwait(false);
                }
                int offset, free;
                lock (_sync)
                {
                    if (generation != _generation) return;
                    offset = cutter.Offset;
                    free = cutter.FreeSpace;
                }
                // A full buffer without a complete frame asks for nothing and gets nothing: the frame is
                // longer than the buffer can ever hold, and the connection ends as a read of no data.
                int count = free == 0 ? 0 : await stream.ReadAsync(cutter.Buffer.AsMemory(offset, free)).ConfigureAwait(false);
                lock (_sync)
                {
                    if (generation != _generation) return;
                    if (count <= 0)
                    {
                        _log.Info("read error:bytesRead < 1");
                        EndLocked(generation, SocketState.Disconnect);
                        return;
                    }
                    long discarded = cutter.DiscardCount;
                    if (_frameRuns is null) cutter.Process(count, _deliverFrame);
                    else cutter.ProcessRuns(count, _frameRuns);
                    _discardCount += cutter.DiscardCount - discarded;
                }
            }
        }
        catch (Exception ex)
        {
            lock (_sync)
            {
                if (generation != _generation) return;
                _log.Error($"TcpSocket read failed: {ex.Message}");
                EndLocked(generation, SocketState.Exception);
            }
        }
    }

    private void Report(int generation, int state, bool endsConnection)
    {
        lock (_sync)
        {
            if (generation != _generation)
            {
                _log.Info($"TcpSocket: event {state} of a closed connection dropped");
                return;
            }
            if (endsConnection) EndLocked(generation, state);
            else _reader(state, null);
        }
    }

    // Reports the end of the current connection and lets go of its client; the generation stays, so a
    // later Connect starts the next one.
    private void EndLocked(int generation, int state)
    {
        if (generation != _generation) return;
        _reader(state, null);
        DropClientLocked(bumpGeneration: false);
    }

    private void DropClientLocked(bool bumpGeneration)
    {
        if (bumpGeneration) _generation++;
        var client = _socket;
        var queue = _sendQueue;
        // Ends a read held for room; its continuation runs on a pool thread, not under this lock.
        _ = _stop?.CancelAsync();
        _socket = null;
        _outStream = null;
        _sendQueue = null;
        _stop = null;
        if (client is null) return;
        // Ends a pending read at once (it completes with no data and is dropped as stale), while
        // the messages already queued may still go out.
        try { client.Client?.Shutdown(SocketShutdown.Receive); }
        catch (Exception) { /* not connected: nothing to stop */ }
        if (queue is null) client.Dispose();
        else _ = DisposeAfterSendsAsync(queue, client);
    }

    private static async Task DisposeAfterSendsAsync(SendQueue queue, TcpClient client)
    {
        try { await queue.CloseAsync(CloseGrace).ConfigureAwait(false); }
        finally { client.Dispose(); }
    }
}
