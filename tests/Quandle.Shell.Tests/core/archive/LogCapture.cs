using Quandle.Platform.Log;

namespace Quandle.Shell.Tests.Archive;

/// <summary>A log of the test's own (nothing on stderr) and what was written to it.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink _sink = new();

    public LogCapture()
    {
        Log = new EngineLog { StderrEnabled = false };
        Log.AddSink(_sink);
    }

    /// <summary>The log to hand to the code under test.</summary>
    public EngineLog Log { get; }

    public List<string> ErrorsMentioning(string text) =>
        _sink.Lines.Where(l => l.Level <= LogLevel.Error && l.Message.Contains(text, StringComparison.Ordinal))
            .Select(l => l.Message).ToList();

    public void Dispose() => Log.RemoveSink(_sink);
}
