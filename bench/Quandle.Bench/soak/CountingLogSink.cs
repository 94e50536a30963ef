using Quandle.Platform.Log;

namespace Quandle.Bench.Soak;

/// <summary>
/// The soak's log: counts the errors and keeps only the latest few, so that a long run's log costs the same
/// memory in its last minute as in its first (a sink that kept every line would look like a leak).
/// </summary>
internal sealed class CountingLogSink : ILogSink
{
    private const int Kept = 8;
    private readonly Queue<string> _latest = new();
    private int _errors;

    public int Errors => Volatile.Read(ref _errors);

    public void Write(LogLevel level, string message, string stackTrace)
    {
        if (level is not (LogLevel.Error or LogLevel.Exception)) return;
        lock (_latest)
        {
            _errors++;
            if (_latest.Count == Kept) _latest.Dequeue();
            _latest.Enqueue(message);
        }
    }

    /// <summary>The errors logged since the last call (at most the latest few), oldest first.</summary>
    public string[] TakeLatest()
    {
        lock (_latest)
        {
            var lines = _latest.ToArray();
            _latest.Clear();
            return lines;
        }
    }
}
