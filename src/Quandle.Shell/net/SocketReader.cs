namespace Framework;

/// <summary>
/// Receives a transport's events: a <see cref="SocketState"/> code and, for <see cref="SocketState.Message"/>,
/// the frame's bytes (null otherwise). Called on I/O threads; the receiver must be thread-safe.
/// </summary>
public delegate void SocketReader(int state, byte[]? bytes);
