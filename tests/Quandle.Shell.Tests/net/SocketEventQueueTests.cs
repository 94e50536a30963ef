using Framework;

namespace Quandle.Shell.Tests.Net;

public sealed class SocketEventQueueTests
{
    private static byte[] Tagged(byte tag) => new byte[] { tag };

    [Fact]
    public void Events_left_by_a_failed_delivery_come_first_next_time_and_a_clear_drops_them_too()
    {
        // A clock that stands still: on a busy machine the real one could end a drain at its budget before the failing event.
        var queue = QueueWith(new SteppedTime());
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

    // count frames of the given lengths one after another, each filled with its number after the header.
    private static byte[] Run(params int[] lengths)
    {
        var run = new List<byte>();
        for (int i = 0; i < lengths.Length; i++)
        {
            run.AddRange(new byte[] { (byte)(lengths[i] >> 8), (byte)lengths[i], FrameCutter.MarkerB, FrameCutter.MarkerW });
            run.AddRange(Enumerable.Repeat((byte)i, lengths[i] - 4));
        }
        return run.ToArray();
    }

    [Fact]
    public void The_frames_of_a_run_arrive_one_by_one_whole_across_segments_and_each_buffer_expires_with_its_delivery()
    {
        var queue = QueueWith(new SteppedTime());
        // Three runs of 16000-byte frames fill more than a segment: the second run is split between two.
        int[] lengths = [16000, 16000, 16000, 300];
        for (int r = 0; r < 3; r++) queue.EnqueueFrames(Run(lengths), lengths.Length);
        var got = new List<byte[]>();
        var buffers = new List<ByteBuffer>();
        Assert.Equal(12, queue.Drain((state, b) =>
        {
            Assert.Equal(SocketState.Message, state);
            got.Add(b.ToBytes());
            buffers.Add(b);
        }));
        var expected = Enumerable.Range(0, 3).SelectMany(_ => Enumerable.Range(0, 4).Select(i => Run(lengths).AsSpan(lengths[..i].Sum(), lengths[i]).ToArray()));
        Assert.Equal(expected, got);
        var late = Assert.Throws<ObjectDisposedException>(() => buffers[0].ReadByte());
        Assert.Contains("ByteBuffer.ReadByte: this buffer held a socket frame whose Network.OnSocket call has returned", late.Message);
    }

    public static TheoryData<string, byte[], int> BadRuns => new()
    {
        { "no frame", Run(8), 0 },
        { "a length past the run", Run(20, 8)[..12], 2 },
        { "a length shorter than a header", [0, 2, 0x42, 0x57, 0, 4, 0x42, 0x57], 2 },
        { "fewer frames than counted", Run(8, 8), 3 },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_run_whose_frames_do_not_add_up_is_refused_and_nothing_is_queued(string why, byte[] run, int count)
    {
        var queue = new SocketEventQueue();
        Assert.ThrowsAny<ArgumentException>(() => queue.EnqueueFrames(run, count));
        Assert.True(queue.Count == 0, why);
    }

    /// <summary>A clock that moves only when the test moves it, one tick a millisecond.</summary>
    private sealed class SteppedTime : TimeProvider
    {
        public long Now;
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => Now;
    }

    private static SocketEventQueue QueueWith(SteppedTime time, int budgetMs = 1000, int maxEvents = 1000, int maxBytes = 1 << 20) =>
        new(new SocketQueueLimits { DrainBudget = TimeSpan.FromMilliseconds(budgetMs), MaxPendingEvents = maxEvents, MaxPendingBytes = maxBytes }, time);

    [Fact]
    public void A_drain_delivers_only_what_was_queued_when_it_began_and_the_rest_keeps_its_place()
    {
        var queue = QueueWith(new SteppedTime());
        var seen = new List<int>();
        foreach (byte t in new byte[] { 1, 2, 3 }) queue.EnqueueFrame(Tagged(t));
        // Each delivery brings a new event, as a flooding peer does while the scripts run.
        void Deliver(int state, ByteBuffer b)
        {
            int tag = state == SocketState.Message ? b.ReadByte() : 0;
            seen.Add(tag);
            if (state == SocketState.Message && tag < 100) queue.EnqueueFrame(Tagged((byte)(tag + 100)));
        }

        Assert.Equal(3, queue.Drain(Deliver));
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Equal(3, queue.Count);
        queue.Enqueue(SocketState.Disconnect, null);
        Assert.Equal(4, queue.Drain(Deliver));
        Assert.Equal(new[] { 1, 2, 3, 101, 102, 103, 0 }, seen);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_drain_stops_at_its_time_budget_and_the_next_ones_go_on_in_order_to_the_last()
    {
        var time = new SteppedTime();
        var queue = QueueWith(time, budgetMs: 5);
        // Whole segments of frames and events with arrays of their own, so that a batch spans segments
        // that must outlive the drain that left part of it.
        int frameLength = SocketEventQueue.SegmentSize / 3;
        var sent = new List<byte[]>();
        for (int i = 0; i < 12; i++)
        {
            var frame = new byte[i % 4 == 3 ? 4 : frameLength];
            Array.Fill(frame, (byte)i);
            sent.Add(frame);
            if (i % 4 == 3) queue.Enqueue(SocketState.Message, frame);
            else queue.EnqueueFrame(frame);
        }
        var got = new List<byte[]>();
        var perDrain = new List<int>();
        while (queue.Count > 0)
        {
            perDrain.Add(queue.Drain((_, b) =>
            {
                got.Add(b.ToBytes());
                time.Now += 1; // each delivery takes a millisecond
            }));
            if (perDrain.Count == 1)
            {
                var late = Enumerable.Repeat((byte)99, 9).ToArray(); // behind what was left
                sent.Add(late);
                queue.EnqueueFrame(late);
            }
        }
        Assert.Equal(new[] { 5, 5, 3 }, perDrain);
        Assert.Equal(sent, got);
    }

    public static TheoryData<string, int, int, int> Bounds => new()
    {
        // which bound, the event size, how many fit under the bound, how many deliveries until reading resumes
        { "events", 1, 10, 6 },
        { "bytes", 300, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public async Task Reading_is_held_while_the_queue_holds_more_than_its_bound_and_resumes_once_it_drained_to_half(string bound, int size, int fit, int deliveriesToResume)
    {
        var time = new SteppedTime();
        var queue = QueueWith(time, budgetMs: 1, maxEvents: 10, maxBytes: 1000);
        for (int i = 0; i < fit; i++) queue.EnqueueFrame(new byte[size]);
        Assert.True(queue.WaitForRoomAsync(CancellationToken.None).IsCompletedSuccessfully, bound);
        queue.EnqueueFrame(new byte[size]);
        var held = queue.WaitForRoomAsync(CancellationToken.None);
        var heldToo = queue.WaitForRoomAsync(CancellationToken.None).AsTask(); // a second transport
        Assert.True(queue.IsHoldingReads);
        for (int i = 0; i < deliveriesToResume; i++)
        {
            Assert.False(held.IsCompleted, $"{bound}: reading resumed after {i} deliveries");
            Assert.Equal(1, queue.Drain((_, _) => time.Now += 1));
        }
        Assert.True(held.IsCompletedSuccessfully, bound);
        await heldToo.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(queue.IsHoldingReads);
        Assert.Equal(1, queue.ReadHolds);
    }

    [Fact]
    public async Task A_held_read_ends_when_its_connection_stops_it_or_the_queue_is_cleared()
    {
        var queue = QueueWith(new SteppedTime(), maxEvents: 1);
        queue.Enqueue(SocketState.Connect, null);
        queue.Enqueue(SocketState.Message, new byte[4]);
        using var stop = new CancellationTokenSource();
        var stopped = queue.WaitForRoomAsync(stop.Token).AsTask();
        var cleared = queue.WaitForRoomAsync(CancellationToken.None).AsTask();
        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => stopped);
        Assert.False(cleared.IsCompleted);
        queue.Clear();
        await cleared.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(queue.WaitForRoomAsync(CancellationToken.None).IsCompletedSuccessfully);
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
        while (queue.Count > 0) queue.Drain(Check);
        Assert.Equal(Producers * PerProducer, delivered);
        Assert.All(next, n => Assert.Equal(PerProducer, n));
    }
}
