namespace Framework;

/// <summary>
/// Holds a transport's reading while its receiver has too much waiting: a peer that sends faster than the
/// main thread takes the events is then slowed down by the kernel's receive window, not by the shell's
/// memory. A transport asks before each read.
/// </summary>
public interface IReadGate
{
    /// <summary>
    /// Completes at once (without allocating) while there is room; otherwise once enough was delivered,
    /// or with an <see cref="OperationCanceledException"/> when <paramref name="stop"/> is cancelled.
    /// </summary>
    ValueTask WaitForRoomAsync(CancellationToken stop);
}
