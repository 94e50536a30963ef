namespace Framework;

/// <summary>
/// The socket events on their way from the transports' threads to the main thread: a first-in first-out
/// queue under one lock, held for each enqueue, each hand-over to the main thread and the clear, and
/// never while an event is delivered. Message events carry a read-mode buffer over a fresh array of the
/// frame; the others an empty write-mode buffer.
/// </summary>
/// <remarks>
/// Frames wait for the main thread for up to a frame of the game, and at a high rate so many young
/// arrays outliving their first collections would cost the collector far more than the copying does.
/// So a frame given as a view (<see cref="EnqueueFrame"/>) is copied into reused segments, and the
/// array the scripts get is made on the main thread just before delivery. The transports append to
/// <c>mEvents</c>; the main thread takes everything queued in one go, swapping in its own empty queue,
/// and delivers from there without the lock; the segments of a batch go back to the spares once all of
/// it is delivered. Only the main thread calls <see cref="Drain"/> and <see cref="Clear"/>.
/// </remarks>
public sealed class SocketEventQueue
{
    /// <summary>Size of a segment; a frame (at most 16384 bytes) never spans two.</summary>
    public const int SegmentSize = 64 * 1024;

    // Spare segments kept however quiet the connection is.
    private const int MinSpareSegments = 2;

    private readonly object m_lockObject = new();
    private readonly Stack<byte[]> _spare = new();
    private int _spareLimit = MinSpareSegments;
    private Queue<Entry> mEvents = new();
    private List<byte[]> _segments = new();
    private byte[]? _fill;
    private int _fillUsed;

    // Taken from mEvents, not yet delivered, with the segments their frames lie in: main thread only
    // (counted and recycled under the lock).
    private Queue<Entry> _taken = new();
    private List<byte[]> _takenSegments = new();

    /// <summary>Queues an event with the bytes given (kept as they are, not copied); callable from any thread.</summary>
    public void Enqueue(int state, byte[]? bytes)
    {
        lock (m_lockObject) mEvents.Enqueue(new Entry(state, bytes, -1, bytes?.Length ?? 0));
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
        }
    }

    public int Count
    {
        get { lock (m_lockObject) return mEvents.Count + _taken.Count; }
    }

    /// <summary>
    /// Delivers every queued event in arrival order, those added meanwhile included. A delivery that
    /// throws ends the draining (the exception propagates); the events after it stay for the next call.
    /// Returns how many events were delivered.
    /// </summary>
    public int Drain(Action<int, ByteBuffer> deliver)
    {
        int delivered = 0;
        while (true)
        {
            if (_taken.Count == 0)
            {
                lock (m_lockObject)
                {
                    RecycleLocked(_takenSegments);
                    if (mEvents.Count == 0) return delivered;
                    (mEvents, _taken) = (_taken, mEvents);
                    (_segments, _takenSegments) = (_takenSegments, _segments);
                    _fill = null; // the next frame starts a segment of the next batch
                }
            }
            while (_taken.TryDequeue(out var entry))
            {
                deliver(entry.State, new ByteBuffer(entry.Bytes()));
                delivered++;
            }
        }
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
        }
    }

    // The spares follow the largest batch seen lately, so that a steady flow reuses its segments
    // instead of making new ones each frame, and shrink by one segment a call once the flow slows.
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
