namespace Framework;

/// <summary>
/// The bounds of the socket event queue (docs/network.md): how much may wait for the main thread before
/// the transports stop reading, and how long one frame may spend handing events to the scripts.
/// </summary>
public sealed record SocketQueueLimits
{
    /// <summary>The limits every shell runs with.</summary>
    public static SocketQueueLimits Default { get; } = new();

    /// <summary>Reading stops while more events than this wait, and resumes once half of them are delivered.</summary>
    public int MaxPendingEvents { get; init; } = 200_000;

    /// <summary>Reading stops while more frame bytes than this wait, and resumes once half of them are delivered.</summary>
    public int MaxPendingBytes { get; init; } = 32 << 20;

    /// <summary>How long one drain may deliver; what is left waits for the next frame, in its place.</summary>
    public TimeSpan DrainBudget { get; init; } = TimeSpan.FromMilliseconds(8);
}
