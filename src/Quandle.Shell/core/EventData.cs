namespace Framework;

public class EventData<K, T> : IEventData<K>
{
    private K _eventKey = default!;

    public T eventData = default!;

    public K eventKey
    {
        get => _eventKey;
        set => _eventKey = value;
    }

    public X? GetMessage<X>() where X : class => this as X;
}

public class EventData<K, T1, T2> : IEventData<K>
{
    private K _eventKey = default!;

    public T1 eventData1 = default!;
    public T2 eventData2 = default!;

    public K eventKey
    {
        get => _eventKey;
        set => _eventKey = value;
    }

    public X? GetMessage<X>() where X : class => this as X;
}

public class EventData<K, T1, T2, T3> : IEventData<K>
{
    private K _eventKey = default!;

    public T1 eventData1 = default!;
    public T2 eventData2 = default!;
    public T3 eventData3 = default!;

    public K eventKey
    {
        get => _eventKey;
        set => _eventKey = value;
    }

    public X? GetMessage<X>() where X : class => this as X;
}
