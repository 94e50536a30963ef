namespace Framework;

/// <summary>
/// Publish/subscribe bus. The handler list is an immutable multicast delegate: a broadcast calls the
/// list it took at its start, so handlers added or removed meanwhile only affect later broadcasts.
/// </summary>
public class Messager<K>
{
    public delegate void MessageHandler(IEventData<K> data);

    private MessageHandler? _handler;

    public void AddListener(MessageHandler handler) => _handler += handler;

    /// <summary>Removes the last entry equal to the handler (same target and method); nothing when none is.</summary>
    public void RemoveListener(MessageHandler handler) => _handler -= handler;

    public void Broadcast(IEventData<K> eventData) => _handler?.Invoke(eventData);

    public void Broadcast(K eventKey) => Broadcast<object?>(eventKey, null);

    public void Broadcast<T>(K eventKey, T data) =>
        Broadcast(new EventData<K, T> { eventKey = eventKey, eventData = data });

    public void Broadcast<T1, T2>(K eventKey, T1 data1, T2 data2) =>
        Broadcast(new EventData<K, T1, T2> { eventKey = eventKey, eventData1 = data1, eventData2 = data2 });

    public void Broadcast<T1, T2, T3>(K eventKey, T1 data1, T2 data2, T3 data3) =>
        Broadcast(new EventData<K, T1, T2, T3> { eventKey = eventKey, eventData1 = data1, eventData2 = data2, eventData3 = data3 });
}
