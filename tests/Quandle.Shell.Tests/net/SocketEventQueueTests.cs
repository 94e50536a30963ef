using Framework;

namespace Quandle.Shell.Tests.Net;

public sealed class SocketEventQueueTests
{
    private static byte[] Tagged(byte tag) => new byte[] { tag };

    [Fact]
    public void Events_left_by_a_failed_delivery_come_first_next_time_and_a_clear_drops_them_too()
    {
        var queue = new SocketEventQueue();
        var seen = new List<byte>();
        void FailOn(byte bad, int state, ByteBuffer buffer)
        {
            byte tag = buffer.ReadByte();
            seen.Add(tag);
            if (tag == bad) throw new InvalidOperationException("script error");
        }

        foreach (byte t in new byte[] { 1, 2, 3 }) queue.Enqueue(SocketState.Message, Tagged(t));
        Assert.Throws<InvalidOperationException>(() => queue.Drain((s, b) => FailOn(2, s, b)));
        queue.Enqueue(SocketState.Message, Tagged(4));
        Assert.Equal(2, queue.Count);
        Assert.Equal(2, queue.Drain((s, b) => FailOn(0, s, b)));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, seen);

        seen.Clear();
        foreach (byte t in new byte[] { 5, 6 }) queue.Enqueue(SocketState.Message, Tagged(t));
        Assert.Throws<InvalidOperationException>(() => queue.Drain((s, b) => FailOn(5, s, b)));
        queue.Clear(); // the resume: what was taken but not delivered goes as well
        queue.Enqueue(SocketState.Disconnect, null);
        var states = new List<int>();
        queue.Drain((s, b) => { states.Add(s); Assert.Equal(0, b.GetSize()); Assert.False(b.IsReadMode); });
        Assert.Equal(new byte[] { 5 }, seen);
        Assert.Equal(new[] { SocketState.Disconnect }, states);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Events_from_several_threads_arrive_once_each_and_in_each_thread_s_order()
    {
        const int Producers = 4, PerProducer = 50_000;
        var queue = new SocketEventQueue();
        var next = new int[Producers];
        int delivered = 0;
        var producers = Enumerable.Range(0, Producers).Select(p => Task.Run(() =>
        {
            for (int i = 0; i < PerProducer; i++)
                queue.Enqueue(SocketState.Message, new[] { (byte)p, (byte)(i >> 16), (byte)(i >> 8), (byte)i });
        })).ToArray();
        void Check(int state, ByteBuffer b)
        {
            byte[] bytes = b.ReadBytes(4);
            int p = bytes[0], i = (bytes[1] << 16) | (bytes[2] << 8) | bytes[3];
            Assert.Equal(next[p], i);
            next[p]++;
            delivered++;
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Task.WhenAll(producers).IsCompleted)
        {
            Assert.True(DateTime.UtcNow < deadline, "the producers did not finish");
            queue.Drain(Check);
        }
        queue.Drain(Check);
        Assert.Equal(Producers * PerProducer, delivered);
        Assert.All(next, n => Assert.Equal(PerProducer, n));
    }
}
