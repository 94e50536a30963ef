using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Shell.Tests.Net;

/// <summary>
/// A headless engine of the test's own, running a shell without scenes, over a temporary data folder
/// (removed again on dispose); its log is kept in <see cref="Log"/>.
/// </summary>
internal sealed class NetTestEngine : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-net-").FullName;

    public NetTestEngine()
    {
        var log = new EngineLog { StderrEnabled = false };
        log.AddSink(Log);
        Engine = new Engine(new EngineOptions { Log = log, App = new AppEnvironment { PersistentDataPath = _dir } });
        Shell = new ShellContext(Engine);
    }

    public Engine Engine { get; }

    public ShellContext Shell { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>Steps frames until <paramref name="condition"/> holds (the I/O threads work meanwhile).</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(5);
            Engine.Step(1f / 60f);
        }
    }

    public static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Directory.Delete(_dir, recursive: true);
    }
}
