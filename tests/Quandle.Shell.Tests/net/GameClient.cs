using Framework;

namespace Quandle.Shell.Tests.Net;

/// <summary>
/// Talks the demo server's protocol through the shell's own transport and byte buffer, the way the
/// scripts do: frames composed in a ByteBuffer, replies read from one.
/// </summary>
internal sealed class GameClient : IDisposable
{
    private readonly EventRecorder _events = new();
    private readonly TransportLog _log = new();

    public GameClient(bool webSocket) =>
        Socket = webSocket ? new Framework.WebSocket(_log.Debug, _events.Receive) : new TcpSocket(_log.Debug, _events.Receive);

    public ISocket Socket { get; }

    public List<ushort> Skipped { get; } = new();

    public void Connect(string host, int port)
    {
        Socket.Connect(host, port);
        _events.Expect(SocketState.Connect);
    }

    public void Send(ushort cmd, Action<ByteBuffer>? fields = null)
    {
        var b = new ByteBuffer();
        b.WriteShort(0); // the length, filled in below
        b.WriteByte(0x42);
        b.WriteByte(0x57);
        b.WriteShort(cmd);
        fields?.Invoke(b);
        int size = b.GetSize();
        b.SetPosition(0);
        b.WriteShort((ushort)size);
        Socket.Send(b.ToBytes());
        b.Close();
    }

    /// <summary>The next frame of <paramref name="cmd"/>, read up to its fields; other frames are passed over.</summary>
    public ByteBuffer Next(ushort cmd)
    {
        while (true)
        {
            var (got, b) = NextFrame();
            if (got == cmd) return b;
            Skipped.Add(got);
        }
    }

    /// <summary>The next frame, whatever its command, read up to its fields.</summary>
    public (ushort Cmd, ByteBuffer Fields) NextFrame()
    {
        var b = new ByteBuffer(_events.NextMessage());
        Assert.Equal(b.GetSize(), b.ReadShort());
        Assert.Equal(0x42, b.ReadByte());
        Assert.Equal(0x57, b.ReadByte());
        return (b.ReadShort(), b);
    }

    public int NextEventState() => _events.Next().State;

    public void Dispose() => Socket.Close();
}
