using System.Net.WebSockets;
using System.Text;
using Extension;
using ClientSocket = System.Net.WebSockets.ClientWebSocket;

namespace Framework;

/// <summary>
/// The game server over WebSocket: the host string's address is a "ws://" or "wss://" URI with its own
/// port and path. Binary messages are cut into the same frames as TCP; text messages are only logged.
/// A connection whose message does not fit the free part of the accumulation buffer ends with
/// <see cref="SocketState.Exception"/>. As in <see cref="TcpSocket"/>, each connection has a generation
/// and the events of a closed or replaced connection are dropped, and each has a frame cutter of its own:
/// a closed connection goes on receiving through its close grace, into its own buffer only. Given a read
/// gate, it asks before each message and waits while the receiver is full.
/// <c>_sync</c> guards the generation and the connection object, and the receiver is called under it.
/// </summary>
public sealed class WebSocket : ISocket
{
    public const int MaxRead = FrameCutter.MaxRead;
    public const int ConnectTimeoutMs = 5000;
    public const int RequestTimeoutMs = 10000;

    private const int MaxLoggedText = 1024;
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);

    private readonly DebugLog _log;
    private readonly SocketReader _reader;
    private readonly Action<byte[]> _deliverFrame;
    private readonly FrameRunReader? _frameRuns;
    private readonly IReadGate? _gate;
    private readonly object _sync = new();
    private readonly byte[] _probe = new byte[1];
    private ClientSocket? _socket;
    private CancellationTokenSource? _stop;
    private SendQueue? _sendQueue;
    private int _generation;

    public WebSocket(DebugLog log, SocketReader reader)
        : this(log, reader, null)
    {
    }

    /// <summary>A transport feeding the queue, which holds its reads while it is full.</summary>
    public WebSocket(DebugLog log, SocketEventQueue events)
        : this(log, events.Enqueue, events.EnqueueFrames, events)
    {
    }

    /// <param name="reader">Receives every event, and the frames as fresh arrays unless <paramref name="frameRuns"/> is given.</param>
    /// <param name="frameRuns">Receives the frames instead, those of one read together as a view over the receive buffer, for a receiver that copies them anyway.</param>
    /// <param name="gate">Asked before each message; reading waits while it has no room.</param>
    public WebSocket(DebugLog log, SocketReader reader, FrameRunReader? frameRuns, IReadGate? gate = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _reader = reader ?? throw new ArgumentNullException(nameof(reader));
        _deliverFrame = frame => _reader(SocketState.Message, frame);
        _frameRuns = frameRuns;
        _gate = gate;
    }

    /// <summary>True while a connection object exists (opening or open).</summary>
    public bool HasConnection
    {
        get { lock (_sync) return _socket is not null; }
    }

    public bool IsOpen
    {
        get { lock (_sync) return _socket is { State: WebSocketState.Open } && _sendQueue is not null; }
    }

    /// <summary>The URI of the last connection attempt.</summary>
    public Uri? Uri { get; private set; }

    public void Connect(string host, int port)
    {
        if (host is null) throw new ArgumentNullException(nameof(host));
        ClientSocket socket;
        int generation;
        CancellationToken stop;
        lock (_sync)
        {
            if (_socket is not null) return;
            _generation++;
            generation = _generation;
            socket = new ClientSocket();
            _socket = socket;
            _stop = new CancellationTokenSource();
            stop = _stop.Token;
        }
        Uri uri;
        try
        {
            string address = HostString.Address(host);
            if (!System.Uri.TryCreate(address, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("ws" or "wss"))
                throw new UriFormatException($"'{address}' is not a ws:// or wss:// URI");
            uri = parsed;
            Uri = uri;
        }
        catch (Exception ex)
        {
            OnError(generation, ex);
            return;
        }
        _ = RunConnectionAsync(socket, uri, generation, stop);
    }

    public void Send(byte[] bytes)
    {
        if (bytes is null) throw new ArgumentNullException(nameof(bytes));
        lock (_sync)
        {
            if (_socket is { State: WebSocketState.Open } && _sendQueue is not null && _sendQueue.Enqueue(bytes)) return;
            _log.Error("WebSocket Send Error!");
            _reader(SocketState.Exception, null);
        }
    }

    public void Read(int state, byte[]? bytes) => _reader(state, bytes);

    public void Close()
    {
        lock (_sync)
        {
            _generation++;
            DropLocked();
        }
    }

    // ----- the connection's life, on the client's threads -----

    private async Task RunConnectionAsync(ClientSocket socket, Uri uri, int generation, CancellationToken stop)
    {
        try
        {
            using (var timeout = new CancellationTokenSource(ConnectTimeoutMs))
            {
                try
                {
                    await socket.ConnectAsync(uri, timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (timeout.IsCancellationRequested)
                {
                    throw new TimeoutException($"no connection to {uri} within {ConnectTimeoutMs} ms");
                }
            }
            lock (_sync)
            {
                if (generation != _generation) return;
                _sendQueue = new SendQueue((bytes, token) => SendOneAsync(socket, bytes, token), OnSendFailure);
                _reader(SocketState.Connect, null);
            }
            await ReceiveLoopAsync(socket, generation, new FrameCutter(), stop).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            OnError(generation, ex);
        }
    }

    private async Task ReceiveLoopAsync(ClientSocket socket, int generation, FrameCutter cutter, CancellationToken stop)
    {
        var text = new StringBuilder();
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
            if (free == 0)
            {
                OnErrorDesc(generation, $"a frame longer than {MaxRead} bytes cannot be received");
                return;
            }
            int received = 0;
            bool isText = false;
            ValueWebSocketReceiveResult result;
            do
            {
                var into = cutter.Buffer.AsMemory(offset + received, free - received);
                result = await socket.ReceiveAsync(into, CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    OnClose(generation, socket);
                    return;
                }
                if (result.MessageType == WebSocketMessageType.Text)
                {
                    // Text is not part of the protocol: it is logged and reuses the free space.
                    isText = true;
                    if (text.Length < MaxLoggedText) text.Append(Encoding.UTF8.GetString(cutter.Buffer, offset, result.Count));
                    continue;
                }
                received += result.Count;
                if (!result.EndOfMessage && received == free)
                {
                    var more = await socket.ReceiveAsync(_probe.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                    if (more.Count > 0 || !more.EndOfMessage || more.MessageType != WebSocketMessageType.Binary)
                    {
                        OnErrorDesc(generation, $"a binary message does not fit the {free} free bytes of the {MaxRead}-byte frame buffer");
                        return;
                    }
                    result = more;
                }
            }
            while (!result.EndOfMessage);

            if (isText)
            {
                _log.Info("WebSocket OnMessage text:" + (text.Length > MaxLoggedText ? text.ToString(0, MaxLoggedText) : text.ToString()));
                text.Clear();
                continue;
            }
            lock (_sync)
            {
                if (generation != _generation) return;
                try
                {
                    if (_frameRuns is null) cutter.Process(received, _deliverFrame);
                    else cutter.ProcessRuns(received, _frameRuns);
                }
                catch (Exception ex)
                {
                    _log.Error("WebSocket OnError:" + ex.Message);
                    _reader(SocketState.Exception, null);
                    DropLocked();
                    return;
                }
            }
        }
    }

    private static async ValueTask SendOneAsync(ClientSocket socket, byte[] bytes, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(RequestTimeoutMs);
        await socket.SendAsync(bytes, WebSocketMessageType.Binary, endOfMessage: true, timeout.Token).ConfigureAwait(false);
    }

    private void OnSendFailure(Exception ex) => _log.Error("WebSocket Send Error! " + ex.Message);

    private void OnClose(int generation, ClientSocket socket)
    {
        lock (_sync)
        {
            if (generation != _generation) return;
            _log.Info($"WebSocket OnClose:{socket.CloseStatusDescription}");
            _reader(SocketState.Disconnect, null);
            DropLocked();
        }
    }

    private void OnError(int generation, Exception ex)
    {
        lock (_sync)
        {
            if (generation != _generation)
            {
                _log.Info($"WebSocket: failure of a closed connection dropped: {ex.Message}");
                return;
            }
            _log.Error("WebSocket OnError:" + ex.Message);
            _reader(SocketState.Exception, null);
            DropLocked();
        }
    }

    private void OnErrorDesc(int generation, string reason)
    {
        lock (_sync)
        {
            if (generation != _generation) return;
            _log.Error("WebSocket OnErrorDesc:" + reason);
            _reader(SocketState.Exception, null);
            DropLocked();
        }
    }

    // Lets go of the current connection object; a graceful close runs in the background after the
    // queued messages went out, and its late events are stale by then.
    private void DropLocked()
    {
        var socket = _socket;
        var queue = _sendQueue;
        // Ends a read held for room; its continuation runs on a pool thread, not under this lock.
        _ = _stop?.CancelAsync();
        _socket = null;
        _sendQueue = null;
        _stop = null;
        if (socket is not null) _ = CloseInBackgroundAsync(socket, queue);
    }

    private static async Task CloseInBackgroundAsync(ClientSocket socket, SendQueue? queue)
    {
        try
        {
            if (queue is not null) await queue.CloseAsync(CloseGrace).ConfigureAwait(false);
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(CloseGrace);
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // The peer is gone or slow: the connection is torn down below either way.
        }
        finally
        {
            socket.Dispose();
        }
    }
}
