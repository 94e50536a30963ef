using System.Buffers.Binary;
using Framework;

namespace Quandle.Shell.Tests.Net;

/// <summary>
/// The socket road in steady state: frames from a loopback peer through <see cref="TcpSocket"/>, the
/// shell's queue and the frame loop into the game's Network.OnSocket, which reads each one through the
/// binding. Once the pools are warm, nothing on the way allocates, on the main thread or on the
/// transport's threads.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class SocketRoadAllocationTests : IDisposable
{
    private const int FrameSize = 64;
    private const int FramesPerWrite = 1000;

    private readonly ShellFixture _shell = new(loadMainScene: false);
    private readonly LoopbackPeer _peer = new();
    private readonly byte[] _chunk = new byte[FrameSize * FramesPerWrite];
    private Stream _stream = Stream.Null;
    private int _sent;

    public void Dispose()
    {
        _shell.Dispose();
        _peer.Dispose();
    }

    // The game reads every frame's number and keeps the first one out of order.
    private string Game() => $$"""
        Received, Failure = 0, nil
        Version = {}
        function Version.OnVersion() Extension.XUtils.GetNetManager():SendConnect("127.0.0.1", {{_peer.Port}}) end
        Network = {}
        function Network.OnSocket(state, buffer)
          if state ~= 20 then return end
          buffer:SetPosition(4)
          local n = buffer:ReadInt()
          if n ~= Received and not Failure then Failure = "frame " .. n .. " arrived where " .. Received .. " was due" end
          Received = Received + 1
        end
        """;

    private long Received => _shell.Registry!.Get<LuaManager>()!.InvokeString<long>("return Received");

    // One frame of the game: the peer sends a write of numbered frames while the shell keeps up with them
    // (the queue never nears its bounds, so reading is never held), and the frame loop runs.
    private void SteadyFrame()
    {
        if (_shell.Shell.SocketEvents.Count < 4 * FramesPerWrite)
        {
            for (int i = 0; i < FramesPerWrite; i++)
                BinaryPrimitives.WriteInt32BigEndian(_chunk.AsSpan(i * FrameSize + 4), _sent + i);
            _stream.Write(_chunk);
            _sent += FramesPerWrite;
        }
        Thread.Sleep(1);
        _shell.Engine.Step(1f / 60f);
    }

    [Fact]
    public void Steady_frames_with_socket_traffic_allocate_nothing_from_the_wire_to_Network_OnSocket()
    {
        for (int i = 0; i < FramesPerWrite; i++)
        {
            var frame = _chunk.AsSpan(i * FrameSize, FrameSize);
            BinaryPrimitives.WriteUInt16BigEndian(frame, FrameSize);
            frame[2] = FrameCutter.MarkerB;
            frame[3] = FrameCutter.MarkerW;
        }
        _shell.StartGame(Game());
        // The connection waits in the peer's backlog once the transport has it.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (_shell.Registry?.Get<NetManager>()?.Socket is not TcpSocket { IsConnected: true })
        {
            Assert.True(DateTime.UtcNow < deadline, "the game did not connect");
            _shell.Engine.Step(1f / 60f);
            Thread.Sleep(5);
        }
        _stream = _peer.Accept();

        // Warm: the segments, the frame buffers (those the scripts dropped come back once Lua collects
        // them), the code compiled at its last tier.
        for (int f = 0; f < 400; f++) SteadyFrame();
        long receivedBefore = Received;
        // What earlier tests left to finalize would allocate in the count.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        long thread = GC.GetAllocatedBytesForCurrentThread();
        long process = GC.GetTotalAllocatedBytes(precise: true);
        for (int f = 0; f < 300; f++) SteadyFrame();
        thread = GC.GetAllocatedBytesForCurrentThread() - thread;
        process = GC.GetTotalAllocatedBytes(precise: true) - process;

        long received = Received - receivedBefore;
        Assert.Null(_shell.Registry!.Get<LuaManager>()!.InvokeString<string>("return Failure"));
        Assert.True(received >= 100_000, $"only {received} frames arrived over the frames measured");
        // Nothing, but for a frame buffer more when Lua's collector happens to leave more of the dropped
        // ones uncollected than ever before.
        Assert.True(thread < 1024, $"the main thread allocated {thread} bytes over {received} socket frames");
        // The process's count takes in the runtime's and the test host's own threads too (a few KB, some
        // more after other tests), and a segment the queue may still add when a batch is larger than any
        // before: less than a byte a socket frame, where one object a frame would be 24 bytes or more.
        Assert.True(process < received, $"the process allocated {process} bytes over {received} socket frames");
    }
}

