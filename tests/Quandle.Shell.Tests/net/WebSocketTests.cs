using Framework;
using static Quandle.Shell.Tests.Net.FrameCutterTests;

namespace Quandle.Shell.Tests.Net;

public sealed class WebSocketTests : IClassFixture<WsPeerFixture>, IDisposable
{
    private readonly WsPeerFixture _peer;
    private readonly EventRecorder _events = new();
    private readonly TransportLog _log = new();
    private readonly Framework.WebSocket _socket;

    public WebSocketTests(WsPeerFixture peer)
    {
        _peer = peer;
        _socket = new Framework.WebSocket(_log.Debug, _events.Receive);
    }

    public void Dispose() => _socket.Close();

    private void Open(string scenario, string suffix = "")
    {
        _socket.Connect(_peer.Url(scenario) + suffix, 0);
        _events.Expect(SocketState.Connect);
    }

    [Fact]
    public void A_frame_split_over_three_messages_arrives_once()
    {
        Open("split");
        Assert.Equal(Frame(10, 0x31), _events.NextMessage());
        _events.ExpectQuiet();
    }

    [Fact]
    public void Three_frames_in_one_message_arrive_in_order()
    {
        Open("multi");
        Assert.Equal(Frame(5, 0x31), _events.NextMessage());
        Assert.Equal(Frame(6, 0x32), _events.NextMessage());
        Assert.Equal(Frame(7, 0x33), _events.NextMessage());
    }

    [Fact]
    public void Text_messages_and_bad_markers_are_dropped_and_the_connection_stays()
    {
        Open("text");
        Assert.Equal(Frame(6, 0x74), _events.NextMessage());
        _socket.Close();
        Open("badmarker");
        Assert.Equal(Frame(7, 0x67), _events.NextMessage());
        Assert.True(_socket.IsOpen);
    }

    [Fact]
    public void A_full_size_frame_arrives_and_an_oversize_message_ends_the_connection_with_an_exception()
    {
        Open("full");
        Assert.Equal(Frame(16384, 0x66), _events.NextMessage());
        _socket.Close();

        _log.Lines.Clear();
        Open("oversize");
        _events.Expect(SocketState.Exception);
        Assert.True(_log.Lines.Contains("WebSocket OnErrorDesc:"));
        Assert.False(_socket.HasConnection);
        Open("echo"); // the transport connects again after the failure
    }

    [Fact]
    public void A_close_from_the_server_is_a_disconnect_and_a_dropped_connection_ends_it_too()
    {
        Open("close");
        Assert.Equal(Frame(5, 0x63), _events.NextMessage());
        _events.Expect(SocketState.Disconnect);
        Assert.False(_socket.HasConnection);

        Open("drop");
        Assert.Equal(Frame(5, 0x64), _events.NextMessage());
        var (state, _) = _events.Next();
        Assert.Contains(state, new[] { SocketState.Exception, SocketState.Disconnect });
        _events.ExpectQuiet();
    }

    [Fact]
    public void Sends_go_out_as_binary_messages_to_the_uri_before_the_family_suffix()
    {
        Open("echo", "&&ipv6");
        Assert.Equal("/echo", _socket.Uri!.AbsolutePath);
        var a = Frame(9, 1);
        var b = Frame(4000, 2);
        _socket.Send(a);
        _socket.Send(b);
        Assert.Equal(a, _events.NextMessage());
        Assert.Equal(b, _events.NextMessage());
    }

    [Fact]
    public void Connect_is_ignored_while_a_connection_exists_and_sending_while_closed_is_an_exception()
    {
        Open("silent");
        _socket.Connect(_peer.Url("echo"), 0);
        _events.ExpectQuiet();
        _socket.Close();

        _log.Lines.Clear();
        _socket.Send(Frame(4));
        _events.Expect(SocketState.Exception);
        Assert.True(_log.Lines.Contains("WebSocket Send Error!"));
    }

    [Fact]
    public void Late_events_of_a_closed_connection_never_reach_the_next_one()
    {
        Open("close"); // the server closes right after its first frame
        _socket.Close(); // its message and close may still be in flight
        _events.Clear(); // what was reported before Close returned belongs to the old connection
        Open("echo");
        _socket.Send(Frame(8, 3));
        Assert.Equal(Frame(8, 3), _events.NextMessage());
        _events.ExpectQuiet();
        Assert.True(_socket.IsOpen);
    }

    [Fact]
    public void A_closed_connection_that_goes_on_receiving_never_writes_into_the_next_one_s_frames()
    {
        // The old peer reads nothing, so this message stays unsent and holds the closed connection open
        // through its close grace, while the peer goes on sending it bytes; the next connection's frames
        // come in halves that wait in its buffer meanwhile.
        var unsent = new byte[8 << 20];
        for (int round = 0; round < 20; round++)
        {
            Open("dribble");
            _socket.Send(unsent);
            _socket.Close();
            Open("halves");
            for (int k = 0; k < 3; k++)
            {
                var frame = Frame(2000, (byte)(round * 3 + k));
                _socket.Send(frame);
                Assert.Equal(frame, _events.NextMessage());
            }
            _socket.Close();
        }
        _events.ExpectQuiet();
    }

    [Fact]
    public void A_uri_that_is_not_ws_fails_with_an_exception_and_an_unreachable_server_too()
    {
        _socket.Connect("http://127.0.0.1/", 0);
        _events.Expect(SocketState.Exception);
        int closedPort;
        using (var probe = new LoopbackPeer()) closedPort = probe.Port;
        _socket.Connect($"ws://127.0.0.1:{closedPort}/x", 0);
        _events.Expect(SocketState.Exception);
    }
}
