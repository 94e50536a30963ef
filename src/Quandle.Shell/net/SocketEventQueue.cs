namespace Framework;

/// <summary>
/// The socket events on their way from the transports' threads to the main thread: a first-in first-out
/// queue under one lock, held for each enqueue, each hand-over to the main thread and the clear, and
/// never while an event is delivered. Message events carry a read-mode buffer over the frame, valid only
/// during its delivery; the others an empty write-mode buffer.
/// </summary>
/// <remarks>
/// <para>
/// Bounded both ways (<see cref="SocketQueueLimits"/>): one <see cref="Drain"/> delivers only what was
/// queued when it began, and stops once its time budget is spent, so a peer that floods the connection
/// cannot hold a frame of the game; what is left keeps its place for the next drain. And while more
/// events or bytes than the bounds wait, the transports' reads are held (<see cref="WaitForRoomAsync"/>)
/// until half of them are delivered, so the kernel's window slows the peer down instead of the queue
/// growing. Nothing is dropped but by <see cref="Clear"/>.
/// </para>
/// <para>
/// A steady stream of frames allocates nothing. The frames of one read are copied, in one go and under
/// one take of the lock, into reused segments (<see cref="EnqueueFrames"/>), as one entry that the
/// drain cuts again by the frames' headers. The buffer a frame is delivered in is lent by a
/// <see cref="FrameBufferPool"/> and reads the frame in its segment; it expires when the delivery
/// returns, so a script that kept it gets an error instead of bytes of a segment reused since. The
/// transports append to <c>mEvents</c>; the main thread takes everything queued in one go, swapping in
/// its own empty queue, and delivers from there without the lock; a segment goes back to the spares once
/// the drain has read past it. Only the main thread calls <see cref="Drain"/> and <see cref="Clear"/>.
/// </para>
/// </remarks>
public sealed class SocketEventQueue : IReadGate
{
    /// <summary>Size of a segment; a frame (at most 16384 bytes) never spans two.</summary>
    public const int SegmentSize = 64 * 1024;

    // Spare segments kept however quiet the connection is.
    private const int MinSpareSegments = 2;

    // Drains (frames of the game) in a window of the most segments in use: about ten seconds.
    private const int PeakWindow = 600;

    // Deliveries between two updates of the waiting totals (each takes the lock).
    private const int PublishEvery = 256;

    // Deliveries between two looks at the clock at most: fast deliveries do not pay for a clock read
    // each, while slow ones are timed one by one (see NextClockCheck).
    private const int MaxDeliveriesPerClockCheck = 16;

    private readonly object m_lockObject = new();
    private readonly Stack<byte[]> _spare = new();
    private readonly TimeProvider _time;
    private readonly long _budgetTicks;
    private readonly FrameBufferPool _buffers = new();
    private RecentPeak _segmentsInUse = new(PeakWindow);
    private Queue<Entry> mEvents = new();
    private List<byte[]> _segments = new();
    private byte[]? _fill;
    private int _fillUsed;
    private int _queuedEvents;

    // Undelivered events and their bytes, in mEvents and _taken together; and the readers' gate, set
    // while reading is held.
    private int _pendingEvents;
    private long _pendingBytes;
    private TaskCompletionSource? _room;
    private int _clears;

    // Main thread only: taken from mEvents, not yet delivered, with the segments their frames lie in, in
    // order, and how many of those at the front are delivered and recycled (both changed under the lock);
    // the run of frames being delivered; its next frame and how many are left.
    private Queue<Entry> _taken = new();
    private List<byte[]> _takenSegments = new();
    private int _takenRecycled;
    private int _takenEvents;
    private Entry _run;
    private int _runAt;
    private int _runLeft;
    private bool _delivering;

    public SocketEventQueue()
        : this(SocketQueueLimits.Default)
    {
    }

    /// <param name="time">The clock of the drain budget; the system's when null.</param>
    public SocketEventQueue(SocketQueueLimits limits, TimeProvider? time = null)
    {
        Limits = limits ?? throw new ArgumentNullException(nameof(limits));
        if (limits.MaxPendingEvents < 1 || limits.MaxPendingBytes < 1)
            throw new ArgumentOutOfRangeException(nameof(limits), limits, "the socket queue's bounds must be positive");
        if (limits.DrainBudget <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(limits), limits, "the socket queue's drain budget must be positive");
        _time = time ?? TimeProvider.System;
        _budgetTicks = Math.Max(1, (long)(limits.DrainBudget.TotalSeconds * _time.TimestampFrequency));
    }

    public SocketQueueLimits Limits { get; }

    /// <summary>The buffers that frames are delivered in (main thread).</summary>
    public FrameBufferPool Buffers => _buffers;

    /// <summary>Queues an event with the bytes given (kept as they are, not copied); callable from any thread.</summary>
    public void Enqueue(int state, byte[]? bytes)
    {
        int length = bytes?.Length ?? 0;
        lock (m_lockObject)
        {
            mEvents.Enqueue(new Entry(state, bytes, -1, length, 1));
            _queuedEvents++;
            CountInLocked(1, length);
        }
    }

    /// <summary>Queues a <see cref="SocketState.Message"/> with a copy of the frame; callable from any thread.</summary>
    public void EnqueueFrame(ReadOnlySpan<byte> frame) => EnqueueFrames(frame, 1);

    /// <summary>
    /// Queues <paramref name="count"/> <see cref="SocketState.Message"/> events with a copy of the frames
    /// given one after another (each but the last delimited by the length in its header, the last taking
    /// the rest), as a transport's frame cutter hands them over; callable from any thread.
    /// </summary>
    public void EnqueueFrames(ReadOnlySpan<byte> frames, int count)
    {
        CheckRun(frames, count);
        lock (m_lockObject)
        {
            while (count > 0)
            {
                int room = _fill is null ? 0 : SegmentSize - _fillUsed;
                int take = frames.Length, taken = count;
                if (take > room)
                {
                    // As many whole frames as the segment still holds; the others go to the next one.
                    take = 0;
                    taken = 0;
                    while (taken < count - 1)
                    {
                        int length = FrameLength(frames, take);
                        if (take + length > room) break;
                        take += length;
                        taken++;
                    }
                    if (taken == 0)
                    {
                        if (room < SegmentSize)
                        {
                            NewSegmentLocked();
                            continue;
                        }
                        // A frame larger than a segment gets an array of its own.
                        int own = count == 1 ? frames.Length : FrameLength(frames, 0);
                        mEvents.Enqueue(new Entry(SocketState.Message, frames[..own].ToArray(), -1, own, 1));
                        _queuedEvents++;
                        CountInLocked(1, own);
                        frames = frames[own..];
                        count--;
                        continue;
                    }
                }
                frames[..take].CopyTo(_fill.AsSpan(_fillUsed));
                mEvents.Enqueue(new Entry(SocketState.Message, _fill, _fillUsed, take, taken));
                _fillUsed += take;
                _queuedEvents += taken;
                CountInLocked(taken, take);
                frames = frames[take..];
                count -= taken;
            }
        }
    }

    /// <summary>Events waiting for the main thread (each frame counts as one).</summary>
    public int Count
    {
        get { lock (m_lockObject) return _queuedEvents + _takenEvents; }
    }

    /// <summary>True while the transports' reads are held for want of room.</summary>
    public bool IsHoldingReads
    {
        get { lock (m_lockObject) return _room is not null; }
    }

    /// <summary>How many times reading was held since this queue was made.</summary>
    public long ReadHolds { get; private set; }

    public ValueTask WaitForRoomAsync(CancellationToken stop)
    {
        Task room;
        lock (m_lockObject)
        {
            if (_room is null)
            {
                if (_pendingEvents <= Limits.MaxPendingEvents && _pendingBytes <= Limits.MaxPendingBytes) return ValueTask.CompletedTask;
                // Released from the main thread: the reader goes on on a pool thread, not inside the drain.
                _room = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                ReadHolds++;
            }
            room = _room.Task;
        }
        return new ValueTask(stop.CanBeCanceled ? room.WaitAsync(stop) : room);
    }

    /// <summary>
    /// Delivers, in arrival order, the events that were queued when the call began, until its time budget
    /// is spent (at least one is delivered); those added meanwhile and those left wait for the next call,
    /// in their place. A frame's buffer is valid only until its delivery returns. A delivery that throws
    /// ends the draining (the exception propagates); the events after it stay for the next call. Returns
    /// how many events were delivered.
    /// </summary>
    public int Drain(Action<int, ByteBuffer> deliver)
    {
        int limit, clears;
        lock (m_lockObject)
        {
            limit = _queuedEvents + _takenEvents;
            clears = _clears;
            _segmentsInUse.Tick();
        }
        _buffers.Tick();
        if (limit == 0)
        {
            // A quiet frame: the spares shrink once the last busy spell is a window or two behind.
            lock (m_lockObject) RecycleTakenLocked();
            return 0;
        }
        long start = _time.GetTimestamp();
        int delivered = 0, unpublished = 0, clockCheck = 1;
        long unpublishedBytes = 0;
        try
        {
            while (delivered < limit)
            {
                if (_runLeft == 0 && _taken.Count == 0)
                {
                    lock (m_lockObject)
                    {
                        if (clears != _clears) break; // cleared by a delivery: what is queued now came later
                        RecycleTakenLocked();
                        (mEvents, _taken) = (_taken, mEvents);
                        (_segments, _takenSegments) = (_takenSegments, _segments);
                        _takenEvents += _queuedEvents;
                        _queuedEvents = 0;
                        _fill = null; // the next frame starts a segment of the next batch
                    }
                }
                var buffer = TakeNext(out int state, out int length);
                _takenEvents--;
                delivered++;
                unpublished++;
                unpublishedBytes += length;
                _delivering = true;
                try
                {
                    deliver(state, buffer);
                }
                finally
                {
                    _delivering = false;
                    if (buffer.IsLent) buffer.Expire();
                    // The batch's segments are free once its last frame has been read.
                    if (_runLeft == 0 && _taken.Count == 0 && clears == _clears)
                        lock (m_lockObject) RecycleTakenLocked();
                }
                if (unpublished == PublishEvery)
                {
                    lock (m_lockObject) CountOutLocked(clears, unpublished, unpublishedBytes);
                    unpublished = 0;
                    unpublishedBytes = 0;
                }
                if (delivered == clockCheck)
                {
                    long elapsed = _time.GetTimestamp() - start;
                    if (elapsed >= _budgetTicks) break;
                    clockCheck = delivered + NextClockCheck(elapsed, delivered);
                }
            }
        }
        finally
        {
            lock (m_lockObject) CountOutLocked(clears, unpublished, unpublishedBytes);
        }
        return delivered;
    }

    /// <summary>Drops every queued event (on resume from the background).</summary>
    public void Clear()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            _taken.Clear();
            _run = default;
            _runLeft = 0;
            _queuedEvents = 0;
            _takenEvents = 0;
            // A frame being delivered still reads its segment: that batch's segments are not reused.
            if (_delivering)
            {
                _takenSegments = new List<byte[]>();
                _takenRecycled = 0;
            }
            else RecycleTakenLocked();
            foreach (var segment in _segments) _spare.Push(segment);
            _segments.Clear();
            TrimSparesLocked();
            _fill = null;
            _pendingEvents = 0;
            _pendingBytes = 0;
            _clears++;
            OpenRoomLocked();
        }
    }

    // The next event of the batch taken, in its buffer: a frame of the current run, or the next entry.
    private ByteBuffer TakeNext(out int state, out int length)
    {
        if (_runLeft == 0)
        {
            var entry = _taken.Dequeue();
            if (entry.Offset < 0)
            {
                state = entry.State;
                length = entry.Length;
                // A frame with an array of its own, or an event without bytes in an empty write-mode buffer.
                return entry.Data is null ? new ByteBuffer() : _buffers.Lend(entry.Data, 0, length);
            }
            // The segments before this run's are read to their end, and no delivery holds them any more.
            if (_takenSegments[_takenRecycled] != entry.Data)
                lock (m_lockObject)
                    while (_takenSegments[_takenRecycled] != entry.Data) _spare.Push(_takenSegments[_takenRecycled++]);
            _run = entry;
            _runAt = entry.Offset;
            _runLeft = entry.Frames;
        }
        var segment = _run.Data!;
        state = SocketState.Message;
        length = _runLeft == 1 ? _run.Offset + _run.Length - _runAt : (segment[_runAt] << 8) | segment[_runAt + 1];
        var buffer = _buffers.Lend(segment, _runAt, length);
        _runAt += length;
        _runLeft--;
        return buffer;
    }

    // How many deliveries until the clock is read again: as many as take a quarter of the budget left at
    // the pace so far, between 1 and MaxDeliveriesPerClockCheck, so a run of deliveries that turn slow
    // overruns the budget by at most that many.
    private int NextClockCheck(long elapsed, int delivered)
    {
        long perDelivery = elapsed / delivered;
        if (perDelivery == 0) return MaxDeliveriesPerClockCheck;
        return (int)Math.Clamp((_budgetTicks - elapsed) / perDelivery / 4, 1, MaxDeliveriesPerClockCheck);
    }

    private static int FrameLength(ReadOnlySpan<byte> frames, int at) => (frames[at] << 8) | frames[at + 1];

    // A run from a caller other than a frame cutter must still delimit its frames, or the drain would cut
    // it wrongly: every frame but the last holds its length, of at least a header, within the run.
    private static void CheckRun(ReadOnlySpan<byte> frames, int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "a run of frames holds at least one");
        int at = 0;
        for (int i = 0; i < count - 1; i++)
        {
            int length = frames.Length - at >= FrameCutter.HeaderSize ? FrameLength(frames, at) : 0;
            if (length < FrameCutter.HeaderSize || length >= frames.Length - at)
                throw new ArgumentException($"a run of {count} frames in {frames.Length} bytes: frame {i + 1} at offset {at} has no room for the frames after it", nameof(frames));
            at += length;
        }
        if (frames.Length - at < 1) throw new ArgumentException($"a run of {count} frames in {frames.Length} bytes has an empty last frame", nameof(frames));
    }

    private void NewSegmentLocked()
    {
        _fill = _spare.Count > 0 ? _spare.Pop() : new byte[SegmentSize];
        _fillUsed = 0;
        _segments.Add(_fill);
        _segmentsInUse.See(_segments.Count + _takenSegments.Count - _takenRecycled);
    }

    private void CountInLocked(int events, int length)
    {
        _pendingEvents += events;
        _pendingBytes += length;
    }

    // Takes delivered events off the totals, and lets the readers go once half the bounds are free.
    private void CountOutLocked(int clears, int events, long bytes)
    {
        if (clears != _clears) return; // a clear has zeroed the totals since
        _pendingEvents -= events;
        _pendingBytes -= bytes;
        if (_room is not null && _pendingEvents <= Limits.MaxPendingEvents / 2 && _pendingBytes <= Limits.MaxPendingBytes / 2) OpenRoomLocked();
    }

    private void OpenRoomLocked()
    {
        _room?.TrySetResult();
        _room = null;
    }

    // Called once a batch is delivered, and by each drain with nothing to deliver: its segments not yet
    // recycled go back to the spares.
    private void RecycleTakenLocked()
    {
        for (int i = _takenRecycled; i < _takenSegments.Count; i++) _spare.Push(_takenSegments[i]);
        _takenSegments.Clear();
        _takenRecycled = 0;
        TrimSparesLocked();
    }

    // The segments kept, in use and spare, are as many as were in use at once over the last window or two,
    // so that a steady flow reuses its segments instead of making new ones, and a burst's go a few seconds
    // after it.
    private void TrimSparesLocked()
    {
        int inUse = _segments.Count + _takenSegments.Count - _takenRecycled;
        int limit = Math.Max(MinSpareSegments, _segmentsInUse.Value - inUse);
        while (_spare.Count > limit) _spare.Pop();
    }

    // Offset -1: Data is the event's own array (or null for an event without bytes). Otherwise Frames
    // frames lie one after another in Length bytes of the segment Data at Offset.
    private readonly record struct Entry(int State, byte[]? Data, int Offset, int Length, int Frames);
}
