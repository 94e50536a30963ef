namespace Framework;

/// <summary>
/// Receives one complete frame as a view over the transport's receive buffer. The view is valid only
/// during the call: a receiver that keeps the frame copies it. Called on I/O threads.
/// </summary>
public delegate void FrameViewReader(ReadOnlySpan<byte> frame);
