using Framework;
using static Quandle.Shell.Tests.Net.FrameCutterTests;

namespace Quandle.Shell.Tests.Net;

public sealed class NetManagerTests : IClassFixture<WsPeerFixture>, IDisposable
{
    private readonly WsPeerFixture _wsPeer;
    private readonly NetTestEngine _engine = new();
    private readonly LoopbackPeer _peer = new();
    private readonly NetManager _net;
    private readonly List<(int State, ByteBuffer Buffer, int Frame)> _delivered = new();

    public NetManagerTests(WsPeerFixture wsPeer)
    {
        _wsPeer = wsPeer;
        _net = _engine.Engine.CreateNode("GameManager").AddComponent<NetManager>();
        _net.OnSocket = (state, buffer) => _delivered.Add((state, Kept(buffer), _engine.Engine.Time.FrameCount));
        _engine.Engine.Step(0f);
        _net.Events.Clear();
    }

    public void Dispose()
    {
        _engine.Dispose();
        _peer.Dispose();
    }

    // A frame's buffer is valid only during its delivery: what the tests read later is a copy.
    private static ByteBuffer Kept(ByteBuffer buffer) => buffer.IsReadMode ? new ByteBuffer(buffer.ToBytes()) : buffer;

    private void ConnectTcp()
    {
        _net.SendConnect("127.0.0.1", _peer.Port);
        _peer.Accept();
        _engine.StepUntil(() => _delivered.Count > 0, "the connect event");
        Assert.Equal(SocketState.Connect, _delivered[^1].State);
        _delivered.Clear();
    }

    [Fact]
    public void Three_frames_between_two_game_frames_are_delivered_in_order_in_the_next_frame()
    {
        ConnectTcp();
        _peer.SendPieces(Frame(5, 1).Concat(Frame(6, 2)).Concat(Frame(7, 3)).ToArray());
        NetTestEngine.WaitFor(() => _net.Events.Count == 3, "three queued frames");
        Assert.Empty(_delivered);
        _engine.Engine.Step(1f / 60f);
        Assert.Equal(3, _delivered.Count);
        Assert.All(_delivered, d => Assert.Equal(SocketState.Message, d.State));
        Assert.Single(_delivered.Select(d => d.Frame).Distinct());
        for (int i = 0; i < 3; i++)
        {
            var buffer = _delivered[i].Buffer;
            Assert.Equal(5 + i, buffer.ReadShort()); // the scripts read the header first
            Assert.Equal(0x42, buffer.ReadByte());
            Assert.Equal(0x57, buffer.ReadByte());
            Assert.Equal(1 + i, buffer.ReadByte());
        }
    }

    [Fact]
    public void Events_without_bytes_carry_an_empty_write_mode_buffer()
    {
        ConnectTcp();
        _peer.CloseClient();
        _engine.StepUntil(() => _delivered.Count > 0, "the disconnect");
        var (state, buffer, _) = _delivered[0];
        Assert.Equal(SocketState.Disconnect, state);
        Assert.Equal(0, buffer.GetSize());
        Assert.Throws<InvalidOperationException>(() => buffer.ReadByte());
    }

    [Fact]
    public void The_same_tcp_host_keeps_its_transport_and_reconnects_while_other_hosts_switch_it()
    {
        ConnectTcp();
        var first = _net.Socket;
        ConnectTcp();
        Assert.Same(first, _net.Socket);

        _net.SendConnect(_wsPeer.Url("echo"), 0);
        Assert.IsType<Framework.WebSocket>(_net.Socket);
        _engine.StepUntil(() => _delivered.Any(d => d.State == SocketState.Connect), "the WebSocket connect");

        using var other = new LoopbackPeer();
        _net.SendConnect("localhost", other.Port);
        Assert.IsType<TcpSocket>(_net.Socket);
        Assert.NotSame(first, _net.Socket);
        Assert.True(_peer.SeesEndOfStream()); // the replaced TCP transport was closed, not left open
    }

    [Fact]
    public void Frames_over_WebSocket_reach_the_scripts_whole_and_in_order_up_to_the_largest()
    {
        _net.SendConnect(_wsPeer.Url("multi"), 0);
        _engine.StepUntil(() => _delivered.Count(d => d.State == SocketState.Message) == 3, "three frames");
        Assert.Equal(SocketState.Connect, _delivered[0].State);
        for (int i = 1; i <= 3; i++)
            Assert.Equal(Frame(4 + i, (byte)(0x30 + i)), _delivered[i].Buffer.ToBytes());

        _net.CloseConnect();
        _delivered.Clear();
        _net.SendConnect(_wsPeer.Url("full"), 0);
        _engine.StepUntil(() => _delivered.Any(d => d.State == SocketState.Message), "the largest frame");
        Assert.Equal(Frame(FrameCutter.MaxRead, 0x66), _delivered.Single(d => d.State == SocketState.Message).Buffer.ToBytes());
    }

    [Fact]
    public void A_disconnect_in_the_background_never_reaches_the_scripts()
    {
        ConnectTcp();
        _engine.Engine.SetPaused(true);
        _peer.CloseClient();
        NetTestEngine.WaitFor(() => _net.Events.Count == 1, "the queued disconnect");
        _engine.Engine.SetPaused(false);
        _engine.Engine.Run(3);
        Assert.Empty(_delivered);
    }

    [Fact]
    public void Events_queued_when_the_manager_is_destroyed_never_reach_a_later_one()
    {
        ConnectTcp();
        _net.OnSocket = null; // no script function yet: the frame waits in the queue
        _peer.SendPieces(Frame(64, 0x11));
        NetTestEngine.WaitFor(() => _net.Events.Count == 1, "the queued frame");
        _engine.Engine.Destroy(_net.Node);
        _engine.Engine.Step(0f);

        var later = new List<int>();
        var next = _engine.Engine.CreateNode("GameManager2").AddComponent<NetManager>();
        next.OnSocket = (state, _) => later.Add(state);
        _engine.Engine.Run(3);
        Assert.Empty(later);
    }

    [Fact]
    public void SendMessage_sends_the_bytes_and_closes_the_buffer_and_before_a_connect_does_nothing()
    {
        var early = new ByteBuffer();
        early.WriteByte(1);
        _net.SendMessage(early);
        Assert.False(early.IsClosed);

        ConnectTcp();
        var buffer = new ByteBuffer();
        buffer.WriteShort(7);
        buffer.WriteByte(0x42);
        buffer.WriteByte(0x57);
        buffer.WriteBuffer(new byte[] { 9, 8, 7 }, false);
        _net.SendMessage(buffer);
        Assert.True(buffer.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => buffer.WriteByte(1));
        Assert.Equal(new byte[] { 0, 7, 0x42, 0x57, 9, 8, 7 }, _peer.ReceiveExactly(7));
    }

    [Fact]
    public void A_failing_script_call_ends_the_frame_and_the_rest_comes_next_frame()
    {
        ConnectTcp();
        _net.OnSocket = (state, buffer) =>
        {
            _delivered.Add((state, Kept(buffer), _engine.Engine.Time.FrameCount));
            if (_delivered.Count == 1) throw new InvalidOperationException("script error");
        };
        _peer.SendPieces(Frame(4).Concat(Frame(5)).ToArray());
        NetTestEngine.WaitFor(() => _net.Events.Count == 2, "two queued frames");
        _engine.Engine.Step(1f / 60f);
        Assert.Single(_delivered);
        _engine.Engine.Step(1f / 60f);
        Assert.Equal(2, _delivered.Count);
        Assert.Equal(5, _delivered[1].Buffer.GetSize());
    }

    [Fact]
    public void Destroying_the_manager_closes_the_connection()
    {
        ConnectTcp();
        _engine.Engine.Destroy(_net.Node);
        _engine.Engine.Step(1f / 60f);
        Assert.Null(_net.Socket);
        Assert.True(_peer.SeesEndOfStream());
    }
}
