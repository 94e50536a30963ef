namespace Framework;

/// <summary>
/// The socket events on their way from the transports' threads to the main thread: a first-in first-out
/// queue under one lock, held for each enqueue, each hand-over to the main thread and the clear, and
/// never while an event is delivered. Message events carry a read-mode buffer over the frame; the others
/// an empty write-mode buffer.
/// </summary>
/// <remarks>
/// The transports append to <c>mEvents</c>; the main thread takes everything queued in one go, swapping
/// in its own empty queue, and delivers from there without the lock. So a burst of frames costs the
/// producers one short lock each and the main thread one lock per hand-over instead of one per event.
/// The buffers are made on the main thread just before delivery: an event waiting in the queue holds
/// only its bytes, and the buffer lives only as long as the scripts keep it.
/// </remarks>
public sealed class SocketEventQueue
{
    private readonly object m_lockObject = new();
    private Queue<KeyValuePair<int, byte[]?>> mEvents = new();

    // Taken from mEvents, not yet delivered; touched by the main thread only (and counted under the lock).
    private Queue<KeyValuePair<int, byte[]?>> _taken = new();

    /// <summary>The transports' receiver; callable from any thread.</summary>
    public void Enqueue(int state, byte[]? bytes)
    {
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, byte[]?>(state, bytes));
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
                    if (mEvents.Count == 0) return delivered;
                    (mEvents, _taken) = (_taken, mEvents);
                }
            }
            while (_taken.TryDequeue(out var entry))
            {
                deliver(entry.Key, new ByteBuffer(entry.Value));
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
        }
    }
}
