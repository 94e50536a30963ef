namespace Framework;

/// <summary>
/// Runs unpacking jobs off the main thread, each as a long-running task (its file work blocks for seconds, so it
/// gets a thread of its own rather than one of the pool's), and keeps the last one started so that set-up code
/// outside the frame loop can wait for it to end.
/// </summary>
internal sealed class UnpackWorker
{
    private Task? _last;

    public void Start(IUnpackJob job) =>
        _last = Task.Factory.StartNew(job.Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Blocks until the last job started (if any) has ended, including what it does after publishing its state.</summary>
    public void Wait() => _last?.Wait();
}
