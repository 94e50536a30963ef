using Quandle.Platform.App;
using Quandle.Platform.Scene;

namespace Quandle.Shell.Tests.Net;

/// <summary>A headless engine over a temporary data folder, removed again on dispose.</summary>
internal sealed class NetTestEngine : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-net-").FullName;

    public NetTestEngine()
    {
        Engine = new Engine(new EngineOptions { App = new AppEnvironment { PersistentDataPath = _dir } });
    }

    public Engine Engine { get; }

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
