namespace Framework;

/// <summary>
/// The socket events on their way from the transports' threads to the main thread: a first-in first-out
/// queue under one lock, held for each enqueue, each hand-over to the main thread and the clear, and
/// never while an event is delivered. Message events carry a read-mode buffer over a fresh array of the
/// frame; the others an empty write-mode buffer.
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
/// Frames wait for the main thread for up to a frame of the game, and at a high rate so many young
/// arrays outliving their first collections would cost the collector far more than the copying does.
/// So a frame given as a view (<see cref="EnqueueFrame"/>) is copied into reused segments, and the
/// array the scripts get is made on the main thread just before delivery. The transports append to
/// <c>mEvents</c>; the main thread takes everything queued in one go, swapping in its own empty queue,
/// and delivers from there without the lock; the segments of a batch go back to the spares once all of
/// it is delivered. Only the main thread calls <see cref="Drain"/> and <see cref="Clear"/>.
/// </para>
/// </remarks>
public sealed class SocketEventQueue : IReadGate
{
    /// <summary>Size of a segment; a frame (at most 16384 bytes) never spans two.</summary>
    public const int SegmentSize = 64 * 1024;

    // Spare segments kept however quiet the connection is.
    private const int MinSpareSegments = 2;

    // Deliveries between two updates of the waiting totals (each takes the lock).
    private const int PublishEvery = 256;

    private readonly object m_lockObject = new();
    private readonly Stack<byte[]> _spare = new();
    private readonly TimeProvider _time;
    private readonly long _budgetTicks;
    private int _spareLimit = MinSpareSegments;
    private Queue<Entry> mEvents = new();
    private List<byte[]> _segments = new();
    private byte[]? _fill;
    private int _fillUsed;

    // Undelivered events and their bytes, in mEvents and _taken together; and the readers' gate, set
    // while reading is held.
    private int _pendingEvents;
    private long _pendingBytes;
    private TaskCompletionSource? _room;
    private int _clears;

    // Taken from mEvents, not yet delivered, with the segments their frames lie in: main thread only
    // (counted and recycled under the lock).
    private Queue<Entry> _taken = new();
    private List<byte[]> _takenSegments = new();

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

    /// <summary>Queues an event with the bytes given (kept as they are, not copied); callable from any thread.</summary>
    public void Enqueue(int state, byte[]? bytes)
    {
        int length = bytes?.Length ?? 0;
        lock (m_lockObject)
        {
            mEvents.Enqueue(new Entry(state, bytes, -1, length));
            CountInLocked(length);
        }
    }

    /// <summary>Queues a <see cref="SocketState.Message"/> with a copy of the frame; callable from any thread.</summary>
    public void EnqueueFrame(ReadOnlySpan<byte> frame)
    {
        if (frame.Length > SegmentSize)
        {
            Enqueue(SocketState.Message, frame.ToArray());
            return;
        }
        lock (m_lockObject)
        {
            if (_fill is null || SegmentSize - _fillUsed < frame.Length)
            {
                _fill = _spare.Count > 0 ? _spare.Pop() : new byte[SegmentSize];
                _fillUsed = 0;
                _segments.Add(_fill);
            }
            frame.CopyTo(_fill.AsSpan(_fillUsed));
            mEvents.Enqueue(new Entry(SocketState.Message, _fill, _fillUsed, frame.Length));
            _fillUsed += frame.Length;
            CountInLocked(frame.Length);
        }
    }

    /// <summary>Events waiting for the main thread.</summary>
    public int Count
    {
        get { lock (m_lockObject) return mEvents.Count + _taken.Count; }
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
    /// in their place. A delivery that throws ends the draining (the exception propagates); the events
    /// after it stay for the next call. Returns how many events were delivered.
    /// </summary>
    public int Drain(Action<int, ByteBuffer> deliver)
    {
        int limit, clears;
        lock (m_lockObject)
        {
            limit = mEvents.Count + _taken.Count;
            clears = _clears;
        }
        if (limit == 0)
        {
            lock (m_lockObject) RecycleLocked(_takenSegments); // a quiet frame: the spares shrink
            return 0;
        }
        long start = _time.GetTimestamp();
        int delivered = 0, unpublished = 0;
        long unpublishedBytes = 0;
        try
        {
            while (delivered < limit)
            {
                if (_taken.Count == 0)
                {
                    lock (m_lockObject)
                    {
                        if (clears != _clears) break; // cleared by a delivery: what is queued now came later
                        (mEvents, _taken) = (_taken, mEvents);
                        (_segments, _takenSegments) = (_takenSegments, _segments);
                        _fill = null; // the next frame starts a segment of the next batch
                    }
                }
                var entry = _taken.Dequeue();
                var buffer = new ByteBuffer(entry.Bytes());
                // The whole batch is out of its segments once its last frame is copied.
                if (_taken.Count == 0)
                    lock (m_lockObject) RecycleLocked(_takenSegments);
                delivered++;
                unpublished++;
                unpublishedBytes += entry.Length;
                deliver(entry.State, buffer);
                if (unpublished == PublishEvery)
                {
                    lock (m_lockObject) CountOutLocked(clears, unpublished, unpublishedBytes);
                    unpublished = 0;
                    unpublishedBytes = 0;
                }
                if (_time.GetTimestamp() - start >= _budgetTicks) break;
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
            RecycleLocked(_takenSegments);
            RecycleLocked(_segments);
            _fill = null;
            _pendingEvents = 0;
            _pendingBytes = 0;
            _clears++;
            OpenRoomLocked();
        }
    }

    private void CountInLocked(int length)
    {
        _pendingEvents++;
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

    // Called once a batch is delivered, and by each drain with nothing to deliver: the spares follow the
    // largest batch seen lately, so that a steady flow reuses its segments instead of making new ones
    // each frame, and shrink by one segment a call once the flow slows.
    private void RecycleLocked(List<byte[]> segments)
    {
        _spareLimit = Math.Max(MinSpareSegments, Math.Max(_spareLimit - 1, segments.Count));
        foreach (var segment in segments)
            if (_spare.Count < _spareLimit) _spare.Push(segment);
        segments.Clear();
        while (_spare.Count > _spareLimit) _spare.Pop();
    }

    // Offset -1: Data is the event's own array (or null for an event without bytes); otherwise the
    // frame is Length bytes of the segment Data at Offset.
    private readonly record struct Entry(int State, byte[]? Data, int Offset, int Length)
    {
        public byte[]? Bytes() => Offset < 0 ? Data : Data.AsSpan(Offset, Length).ToArray();
    }
}
