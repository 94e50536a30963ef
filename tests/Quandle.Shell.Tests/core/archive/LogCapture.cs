using Quandle.Platform.Log;

namespace Quandle.Shell.Tests.Archive;

/// <summary>Collects the engine log while alive. Other tests log too, so look for lines naming your own files.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink _sink = new();

    public LogCapture() => EngineLog.AddSink(_sink);

    public List<string> ErrorsMentioning(string text) =>
        _sink.Lines.Where(l => l.Level <= LogLevel.Error && l.Message.Contains(text, StringComparison.Ordinal))
            .Select(l => l.Message).ToList();

    public void Dispose() => EngineLog.RemoveSink(_sink);
}
