using Framework;
using Quandle.Platform.Log;

namespace Quandle.Shell.Tests.Net;

/// <summary>The log a transport writes to, of the test's own: nothing on stderr, every line kept in <see cref="Lines"/>.</summary>
internal sealed class TransportLog
{
    public TransportLog(bool debug = false)
    {
        var log = new EngineLog { StderrEnabled = false };
        log.AddSink(Lines);
        Debug = new DebugLog(log, new RunSettings(BuildSettings.Embedded) { IsDebug = debug });
    }

    public MemoryLogSink Lines { get; } = new();

    public DebugLog Debug { get; }
}
