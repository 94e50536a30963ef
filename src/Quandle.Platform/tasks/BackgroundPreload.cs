namespace Quandle.Platform.Tasks;

/// <summary>
/// Runs start-up work ahead of its first use on a thread-pool worker: filling a lazy cache that the main thread
/// reads later (and waits for, if the worker is not done). A failure is left to that read, which meets it again
/// and reports it where it always did, so the worker drops it rather than end the process.
/// </summary>
public static class BackgroundPreload
{
    public static void Start(Action work) =>
        ThreadPool.UnsafeQueueUserWorkItem(static w =>
        {
            try { w(); }
            catch (Exception) { /* the main thread's own use raises it again */ }
        }, work, preferLocal: false);
}
