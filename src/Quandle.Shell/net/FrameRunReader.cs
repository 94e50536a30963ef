namespace Framework;

/// <summary>
/// Receives the complete frames of one read together: <paramref name="count"/> frames one after another,
/// as a view over the transport's receive buffer that is valid only during the call (a receiver that
/// keeps them copies them). Called on I/O threads.
/// </summary>
public delegate void FrameRunReader(ReadOnlySpan<byte> frames, int count);
