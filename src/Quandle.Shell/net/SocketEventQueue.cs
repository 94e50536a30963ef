namespace Framework;

/// <summary>
/// The socket events on their way from the transports' threads to the main thread: a first-in first-out
/// queue of (state, buffer) under one lock, held for each enqueue, each dequeue and the clear, and never
/// while an event is delivered. Message events carry a read-mode buffer over the frame; the others an
/// empty write-mode buffer.
/// </summary>
public sealed class SocketEventQueue
{
    private readonly object m_lockObject = new();
    private readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();

    /// <summary>The transports' receiver; callable from any thread.</summary>
    public void Enqueue(int state, byte[]? bytes)
    {
        var buffer = new ByteBuffer(bytes);
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(state, buffer));
    }

    public int Count
    {
        get { lock (m_lockObject) return mEvents.Count; }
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
            KeyValuePair<int, ByteBuffer> entry;
            lock (m_lockObject)
            {
                if (!mEvents.TryDequeue(out entry)) return delivered;
            }
            deliver(entry.Key, entry.Value);
            delivered++;
        }
    }

    /// <summary>Drops every queued event (on resume from the background).</summary>
    public void Clear()
    {
        lock (m_lockObject) mEvents.Clear();
    }
}
