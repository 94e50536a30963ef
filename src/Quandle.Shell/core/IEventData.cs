namespace Framework;

/// <summary>A bus message: a key and, in the concrete records, zero to three typed values.</summary>
public interface IEventData<K>
{
    K eventKey { get; set; }

    /// <summary>This same record as the concrete record type X, or null when it is not an X.</summary>
    X? GetMessage<X>() where X : class;
}
