using System.Net;
using System.Net.Sockets;
using Framework;
using static Quandle.Shell.Tests.Net.FrameCutterTests;

namespace Quandle.Shell.Tests.Net;

public sealed class TcpSocketTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly EventRecorder _events = new();
    private readonly TransportLog _log = new();
    private readonly TcpSocket _socket;

    public TcpSocketTests() => _socket = new TcpSocket(_log.Debug, _events.Receive);

    public void Dispose()
    {
        _socket.Close();
        _peer.Dispose();
    }

    private void ConnectToPeer()
    {
        _socket.Connect("127.0.0.1", _peer.Port);
        _peer.Accept();
        _events.Expect(SocketState.Connect);
    }

    [Fact]
    public void Frames_split_joined_and_cut_inside_the_header_arrive_whole_and_in_order()
    {
        ConnectToPeer();
        var a = Frame(10, 1);
        var b = Frame(5, 2);
        var c = Frame(7, 3);
        var d = Frame(300, 4);
        _peer.SendPieces(a[..3], a[3..8], a[8..]);           // one frame over three reads
        Assert.Equal(a, _events.NextMessage());
        _peer.SendPieces(b.Concat(c).ToArray());               // two frames in one read
        Assert.Equal(b, _events.NextMessage());
        Assert.Equal(c, _events.NextMessage());
        _peer.SendPieces(d[..2], d[2..3], d[3..]);             // a read that ends inside the header
        Assert.Equal(d, _events.NextMessage());
        _events.ExpectQuiet();
    }

    [Fact]
    public void A_bad_marker_is_dropped_the_connection_stays_and_sends_go_out_unchanged()
    {
        ConnectToPeer();
        var bad = Frame(4, 9); // a header alone: it is judged, and discarded, only once all of it has been read
        bad[2] = 0x43;
        _peer.SendPieces(bad);
        // A bad header discards every byte pending with it, so the good frame goes out once the bad one is gone.
        NetTestEngine.WaitFor(() => _socket.DiscardCount == 1, "the bad frame to be discarded");
        var good = Frame(6, 5);
        _peer.SendPieces(good);
        Assert.Equal(good, _events.NextMessage());
        Assert.True(_socket.IsConnected);

        var outgoing = new byte[] { 0, 7, 0x42, 0x57, 1, 2, 3 };
        _socket.Send(outgoing);
        _socket.Send(new byte[] { 0xAA });
        Assert.Equal(outgoing.Append((byte)0xAA).ToArray(), _peer.ReceiveExactly(8));
    }

    [Fact]
    public void A_frame_of_16384_bytes_arrives_and_a_longer_one_ends_the_connection()
    {
        ConnectToPeer();
        var full = Frame(16384, 6);
        _peer.SendPieces(full);
        Assert.Equal(full, _events.NextMessage());
        _peer.SendPieces(Frame(16385, 7));
        _events.Expect(SocketState.Disconnect);
        _events.ExpectQuiet();
        Assert.False(_socket.IsConnected);
    }

    [Fact]
    public void Ten_thousand_small_frames_in_one_write_arrive_in_order()
    {
        ConnectToPeer();
        var all = new List<byte>();
        for (int i = 0; i < 10_000; i++)
        {
            var f = Frame(8);
            BitConverter.TryWriteBytes(f.AsSpan(4), i);
            all.AddRange(f);
        }
        _peer.SendPieces(all.ToArray());
        for (int i = 0; i < 10_000; i++)
            Assert.Equal(i, BitConverter.ToInt32(_events.NextMessage(), 4));
    }

    [Fact]
    public void A_peer_that_stalls_inside_a_header_then_closes_mid_frame_gives_a_disconnect_and_a_reconnect_works()
    {
        ConnectToPeer();
        var f = Frame(50, 1);
        _peer.SendPieces(f[..2]);
        _events.ExpectQuiet(500);
        _peer.SendPieces(f[2..20]);
        _events.ExpectQuiet();
        _peer.CloseClient();
        _events.Expect(SocketState.Disconnect);

        ConnectToPeer(); // the same transport, a new connection
        _peer.SendPieces(Frame(4));
        Assert.Equal(Frame(4), _events.NextMessage());
    }

    [Fact]
    public void Garbage_from_the_peer_delivers_nothing_and_never_breaks_the_transport()
    {
        ConnectToPeer();
        var random = new Random(11);
        for (int i = 0; i < 50; i++)
        {
            var junk = new byte[random.Next(1, 3000)];
            random.NextBytes(junk);
            junk[2] = 0; // never a marker at the front
            _peer.SendPieces(junk);
        }
        _peer.CloseClient();
        var (state, _) = _events.Next();
        while (state == SocketState.Message) (state, _) = _events.Next(); // a junk run may look like a frame
        Assert.Equal(SocketState.Disconnect, state);
    }

    [Fact]
    public void IPv6_suffix_opens_an_IPv6_client_on_the_IPv6_loopback()
    {
        using var peer6 = new LoopbackPeer(IPAddress.IPv6Loopback);
        _socket.Connect("::1&&ipv6", peer6.Port);
        peer6.Accept();
        _events.Expect(SocketState.Connect);
        Assert.Equal(AddressFamily.InterNetworkV6, _socket.ClientFamily);
        peer6.SendPieces(Frame(4));
        Assert.Equal(Frame(4), _events.NextMessage());
    }

    [Fact]
    public void The_family_word_is_taken_as_it_stands_and_only_exact_ipv6_means_IPv6()
    {
        _socket.Connect("127.0.0.1&&ipv6", _peer.Port); // an IPv6 client to an IPv4 literal cannot connect
        Assert.Equal(AddressFamily.InterNetworkV6, _socket.ClientFamily);
        _events.Expect(SocketState.Exception);

        _socket.Connect("127.0.0.1&&IPV6", _peer.Port);
        Assert.Equal(AddressFamily.InterNetwork, _socket.ClientFamily);
        _peer.Accept();
        _events.Expect(SocketState.Connect);
    }

    [Fact]
    public void A_refused_connect_reports_an_exception_and_a_bad_start_reports_nothing()
    {
        int closedPort;
        using (var probe = new LoopbackPeer()) closedPort = probe.Port;
        _socket.Send(new byte[] { 1 }); // not connected: dropped without an event
        _socket.Connect("127.0.0.1", closedPort);
        _events.Expect(SocketState.Exception);

        _socket.Connect("&&ipv6", 80);
        _socket.Connect("127.0.0.1", 70000);
        _events.ExpectQuiet();
        Assert.True(_log.Lines.Contains("port 70000 failed"));
    }

    [Fact]
    public void Events_of_a_closed_or_replaced_connection_are_never_reported()
    {
        ConnectToPeer();
        _socket.Close();
        _events.Clear();
        _peer.SendPieces(Frame(4));
        _peer.CloseClient();
        _events.ExpectQuiet(); // the pending read ends, but the connection was closed here

        using var second = new LoopbackPeer();
        ConnectToPeer();
        var first = _peer;
        _socket.Connect("127.0.0.1", second.Port); // replaces the connection to the first peer
        second.Accept();
        _events.Expect(SocketState.Connect);
        first.SendPieces(Frame(6, 1));
        first.CloseClient();
        second.SendPieces(Frame(6, 2));
        Assert.Equal(Frame(6, 2), _events.NextMessage());
        _events.ExpectQuiet();
    }
}
