using System.Buffers.Binary;
using Framework;

namespace Quandle.Shell.Tests.Net;

/// <summary>A peer that sends faster than the main thread takes the frames, over each transport into the queue.</summary>
public sealed class SocketBackPressureTests : IClassFixture<WsPeerFixture>
{
    private const int FrameSize = 64;
    private const int Frames = 400_000; // 25.6 MB: more than the kernel's buffers of both ends hold
    private const int MaxEvents = 1000;

    private readonly WsPeerFixture _wsPeer;
    private readonly TransportLog _log = new();

    public SocketBackPressureTests(WsPeerFixture wsPeer) => _wsPeer = wsPeer;

    // Frames 0..Frames-1, each carrying its number at offset 4, as the flood scenario of the WebSocket peer sends them.
    private static void WriteFlood(Stream stream)
    {
        var chunk = new byte[(65536 / FrameSize) * FrameSize];
        for (int sent = 0; sent < Frames;)
        {
            int n = Math.Min(chunk.Length / FrameSize, Frames - sent);
            for (int i = 0; i < n; i++, sent++)
            {
                var frame = chunk.AsSpan(i * FrameSize, FrameSize);
                BinaryPrimitives.WriteUInt16BigEndian(frame, FrameSize);
                frame[2] = FrameCutter.MarkerB;
                frame[3] = FrameCutter.MarkerW;
                BinaryPrimitives.WriteInt32BigEndian(frame[4..], sent);
            }
            stream.Write(chunk, 0, n * FrameSize);
        }
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public async Task A_flooding_peer_is_held_at_the_queue_s_bound_and_every_frame_arrives_once_in_order(string transport)
    {
        var queue = new SocketEventQueue(new SocketQueueLimits { MaxPendingEvents = MaxEvents });
        using var tcpPeer = new LoopbackPeer();
        ISocket socket = transport == "tcp" ? new TcpSocket(_log.Debug, queue) : new Framework.WebSocket(_log.Debug, queue);
        Task? writer = null;
        try
        {
            if (socket is TcpSocket)
            {
                socket.Connect("127.0.0.1", tcpPeer.Port);
                var stream = tcpPeer.Accept();
                writer = Task.Run(() => WriteFlood(stream));
            }
            else
            {
                socket.Connect(_wsPeer.Url($"flood?count={Frames}&size={FrameSize}"), 0);
            }

            // Nothing is drained yet: the transport fills the queue and stops reading.
            NetTestEngine.WaitFor(() => queue.IsHoldingReads, "reading to be held");
            // The read that crossed the bound was cut whole: past it by at most one read's frames.
            Assert.InRange(queue.Count, MaxEvents + 1, MaxEvents + 1 + FrameCutter.MaxRead / FrameSize);
            if (writer is not null) Assert.False(writer.IsCompleted, "the peer wrote everything although the shell read only part of it");

            int next = -1; // the connect first, then the frames in order
            void Take(int state, ByteBuffer buffer)
            {
                if (next < 0)
                {
                    Assert.Equal(SocketState.Connect, state);
                    next = 0;
                    return;
                }
                Assert.Equal(SocketState.Message, state);
                Assert.Equal(FrameSize, buffer.GetSize());
                buffer.SetPosition(4);
                Assert.Equal(next, buffer.ReadInt());
                next++;
            }
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (next < Frames)
            {
                Assert.True(DateTime.UtcNow < deadline, $"only {next} of {Frames} frames arrived");
                if (queue.Drain(Take) == 0) Thread.Sleep(1);
            }
            Assert.True(queue.ReadHolds > 1, "reading resumed and was held again as the flood went on");
            if (writer is not null) await writer.WaitAsync(TimeSpan.FromSeconds(15));
            socket.Close();
            Assert.Equal(0, queue.Count);
        }
        finally
        {
            socket.Close();
        }
    }
}
