using Quandle.Platform.Log;

namespace Quandle.Shell.Tests;

/// <summary>Logs of tests' own: nothing on stderr, each test reads only what it logged itself.</summary>
public static class TestLogs
{
    public static EngineLog Quiet() => new() { StderrEnabled = false };
}
