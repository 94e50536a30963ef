namespace Framework;

/// <summary>
/// The scripts' connection to the game server: chooses and owns the transport, sends what the scripts
/// composed, and moves every socket event from the transports' threads to the main thread, where
/// <see cref="OnSocket"/> ("Network.OnSocket" of the scripts) receives it once per event, in order. Each
/// frame hands over what was queued when it began, within the queue's time budget; what is left comes
/// first in the next frame, and while much is waiting the transports stop reading (docs/network.md).
/// </summary>
public sealed class NetManager : Manager
{
    /// <summary>The script function that receives every socket event.</summary>
    public const string ScriptEntry = "Network.OnSocket";

    private ISocket? _socket;
    private string? _host;
    private int _port;

    /// <summary>The queue of socket events waiting for the main thread (the shell's).</summary>
    public SocketEventQueue Events => Shell.SocketEvents;

    /// <summary>
    /// The script function "Network.OnSocket"(state, buffer), wired by the script host. While it is
    /// unset the events wait in the queue (and, once it is full, the connection waits too). A failure
    /// in it ends this frame's draining.
    /// </summary>
    public Action<int, ByteBuffer>? OnSocket { get; set; }

    /// <summary>The current transport; null until the first connect.</summary>
    public ISocket? Socket => _socket;

    public string? Host => _host;

    public int Port => _port;

    public void SendConnect(string host, int port)
    {
        InitSocket(host, port);
        _socket!.Connect(host, port);
    }

    /// <summary>Sends the buffer's bytes and closes it; before any connect, does nothing.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        if (buffer is null) throw new ArgumentNullException(nameof(buffer), "NetManager.SendMessage: the buffer is nil");
        if (_socket is null) return;
        _socket.Send(buffer.ToBytes());
        buffer.Close();
    }

    public void CloseConnect() => _socket?.Close();

    internal void InitSocket(string host, int port)
    {
        if (host is null) throw new ArgumentNullException(nameof(host), "NetManager.SendConnect: the host is nil");
        if (string.Equals(host, _host, StringComparison.Ordinal)) return;
        _host = host;
        _port = port;
        bool wantWebSocket = host.StartsWith("ws://", StringComparison.Ordinal) || host.StartsWith("wss://", StringComparison.Ordinal);
        if (wantWebSocket ? _socket is WebSocket : _socket is TcpSocket) return;
        // The replaced transport is closed: left open, its connection would live on unseen and its
        // events would reach the scripts as if they were the new connection's.
        _socket?.Close();
        // The transports' threads reach only the queue, taken here on the main thread.
        var events = Shell.SocketEvents;
        _socket = wantWebSocket ? new WebSocket(Shell.DebugLog, events) : new TcpSocket(Shell.DebugLog, events);
    }

    protected override void Update()
    {
        var deliver = OnSocket;
        if (deliver is not null) Shell.SocketEvents.Drain(deliver);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // What arrived in the background, a Disconnect included, never reaches the scripts.
        if (!paused) Shell.SocketEvents.Clear();
    }

    protected override void OnDestroy()
    {
        CloseConnect();
        _socket = null;
        // Events still queued belong to the connection just closed: a later manager of this shell (the queue is
        // the shell's) must not hand them to its scripts.
        Shell.SocketEvents.Clear();
    }
}
