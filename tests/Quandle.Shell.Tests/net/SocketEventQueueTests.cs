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

        queue.Enqueue(SocketState.Message, Tagged(1));
        queue.EnqueueFrame(Tagged(2)); // copied into the queue's segments
        queue.Enqueue(SocketState.Message, Tagged(3));
        Assert.Throws<InvalidOperationException>(() => queue.Drain((s, b) => FailOn(2, s, b)));
        queue.Enqueue(SocketState.Message, Tagged(4));
        Assert.Equal(2, queue.Count);
        Assert.Equal(2, queue.Drain((s, b) => FailOn(0, s, b)));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, seen);

        seen.Clear();
        foreach (byte t in new byte[] { 5, 6 }) queue.EnqueueFrame(Tagged(t));
        Assert.Throws<InvalidOperationException>(() => queue.Drain((s, b) => FailOn(5, s, b)));
        queue.Clear(); // the resume: what was taken but not delivered goes as well
        queue.Enqueue(SocketState.Disconnect, null);
        var states = new List<int>();
        queue.Drain((s, b) => { states.Add(s); Assert.Equal(0, b.GetSize()); Assert.False(b.IsReadMode); });
        Assert.Equal(new byte[] { 5 }, seen);
        Assert.Equal(new[] { SocketState.Disconnect }, states);
        Assert.Equal(0, queue.Count);
    }

    // Frame i of producer p: a length that wanders from 4 to the largest frame, and bytes made from
    // (p, i), so that a frame copied into the wrong place or cut short shows.
    private static byte[] ProducerFrame(int p, int i)
    {
        int length = 4 + (i * 7919 + p * 104729) % (i % 97 == 0 ? FrameCutter.MaxRead - 3 : 300);
        var frame = new byte[length];
        for (int k = 0; k < length; k++) frame[k] = (byte)(p * 31 + i + k);
        return frame;
    }

    [Fact]
    public void Events_from_several_threads_arrive_once_each_whole_and_in_each_thread_s_order()
    {
        const int Producers = 4, PerProducer = 20_000;
        var queue = new SocketEventQueue();
        var next = new int[Producers];
        int delivered = 0;
        var producers = Enumerable.Range(0, Producers).Select(p => Task.Run(() =>
        {
            for (int i = 0; i < PerProducer; i++)
            {
                var frame = ProducerFrame(p, i);
                frame[0] = (byte)p; // who sent it
                // Half the threads hand over arrays, half views that the queue copies.
                if (p % 2 == 0) queue.Enqueue(SocketState.Message, frame);
                else queue.EnqueueFrame(frame);
            }
        })).ToArray();
        void Check(int state, ByteBuffer b)
        {
            Assert.Equal(SocketState.Message, state);
            byte[] bytes = b.ToBytes();
            int p = bytes[0];
            var expected = ProducerFrame(p, next[p]);
            expected[0] = (byte)p;
            Assert.Equal(expected, bytes);
            next[p]++;
            delivered++;
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Task.WhenAll(producers).IsCompleted)
        {
            Assert.True(DateTime.UtcNow < deadline, "the producers did not finish");
            queue.Drain(Check);
            Thread.Sleep(1); // a frame of the game: batches of many events
        }
        queue.Drain(Check);
        Assert.Equal(Producers * PerProducer, delivered);
        Assert.All(next, n => Assert.Equal(PerProducer, n));
    }
}
