namespace Framework;

/// <summary>
/// The bounds of the socket event queue (docs/network.md): how much may wait for the main thread before
/// the transports stop reading, and how long one frame may spend handing events to the scripts.
/// </summary>
/// <remarks>
/// A drain hands over only what was queued when it began, so a stream can go no faster than a bound's
/// worth of it per frame of the game: at 60 frames per second, 48 MiB is about 3 GB/s and 512,000
/// events 30 million frames a second. A waiting frame costs only its bytes (the frames of one read share
/// one entry), so the count of events is set where frames of 64 bytes meet the bound on bytes.
/// </remarks>
public sealed record SocketQueueLimits
{
    /// <summary>The limits every shell runs with.</summary>
    public static SocketQueueLimits Default { get; } = new();

    /// <summary>Reading stops while more events than this wait, and resumes once half of them are delivered.</summary>
    public int MaxPendingEvents { get; init; } = 512_000;

    /// <summary>Reading stops while more frame bytes than this wait, and resumes once half of them are delivered.</summary>
    public int MaxPendingBytes { get; init; } = 48 << 20;

    /// <summary>How long one drain may deliver; what is left waits for the next frame, in its place.</summary>
    public TimeSpan DrainBudget { get; init; } = TimeSpan.FromMilliseconds(8);
}
