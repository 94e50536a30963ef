using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Framework;

namespace Quandle.Bench.Net;

/// <summary>
/// A peer on the loopback that, once told to, sends frames of one size without pause for a set time and
/// then stops, over plain TCP or as WebSocket binary messages (one message holding as many whole frames as
/// fit 16384 bytes). Frame i carries i as a big-endian 32-bit number at offset 4, so the receiver can
/// tell a lost, doubled or reordered frame. Its writes go as fast as the connection takes them: the only
/// brake is the kernel's window.
/// </summary>
internal sealed class FloodPeer : IDisposable
{
    private const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly bool _webSocket;
    private readonly int _frameSize;
    private readonly TaskCompletionSource<TimeSpan> _go = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<long> _run;
    private TcpClient? _client;

    public FloodPeer(bool webSocket, int frameSize)
    {
        if (frameSize < 8 || frameSize > FrameCutter.MaxRead) throw new ArgumentOutOfRangeException(nameof(frameSize));
        _webSocket = webSocket;
        _frameSize = frameSize;
        _listener.Start();
        _run = Task.Run(RunAsync);
    }

    /// <summary>The host string and port for <c>NetManager.SendConnect</c>.</summary>
    public string Host => _webSocket ? $"ws://127.0.0.1:{Port}/flood" : "127.0.0.1";

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Starts the flood, for <paramref name="length"/>.</summary>
    public void Start(TimeSpan length) => _go.TrySetResult(length);

    /// <summary>Completes with the number of frames sent, once the flood is over.</summary>
    public Task<long> Sent => _run;

    private async Task<long> RunAsync()
    {
        _client = await _listener.AcceptTcpClientAsync().ConfigureAwait(false);
        _client.NoDelay = true;
        var stream = _client.GetStream();
        System.Net.WebSockets.WebSocket? ws = _webSocket ? await AcceptWebSocketAsync(stream).ConfigureAwait(false) : null;
        var length = await _go.Task.ConfigureAwait(false);

        int perWrite = (_webSocket ? FrameCutter.MaxRead : 65536) / _frameSize;
        var chunk = new byte[perWrite * _frameSize];
        for (int i = 0; i < perWrite; i++)
        {
            var frame = chunk.AsSpan(i * _frameSize, _frameSize);
            frame.Fill(0x66);
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)_frameSize);
            frame[2] = FrameCutter.MarkerB;
            frame[3] = FrameCutter.MarkerW;
        }
        long sent = 0;
        long ends = Environment.TickCount64 + (long)length.TotalMilliseconds;
        while (Environment.TickCount64 < ends)
        {
            for (int i = 0; i < perWrite; i++)
                BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(i * _frameSize + 4), (int)(sent + i));
            if (ws is null) await stream.WriteAsync(chunk).ConfigureAwait(false);
            else await ws.SendAsync(chunk, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
            sent += perWrite;
        }
        return sent;
    }

    // The server's half of the opening handshake, then a server-side WebSocket over the same stream.
    private static async Task<System.Net.WebSockets.WebSocket> AcceptWebSocketAsync(NetworkStream stream)
    {
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0) throw new IOException("the client left during the WebSocket handshake");
            request.Append((char)one[0]);
        }
        string? key = null;
        foreach (var line in request.ToString().Split("\r\n"))
            if (line.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase)) key = line[18..].Trim();
        if (key is null) throw new IOException("the WebSocket handshake has no Sec-WebSocket-Key");
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + WebSocketGuid)));
        var response = $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response)).ConfigureAwait(false);
        return System.Net.WebSockets.WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
    }

    public void Dispose()
    {
        _go.TrySetResult(TimeSpan.Zero);
        _client?.Dispose();
        _listener.Stop();
        try { _run.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { /* the connection was torn down under the writes */ }
    }
}
