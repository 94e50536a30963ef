using Quandle.Platform.Log;

namespace Quandle.Platform.Tests;

/// <summary>An engine on a virtual clock with settings in a temporary folder, and its own log with a sink to read.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        Folder = Directory.CreateTempSubdirectory("quandle-test-").FullName;
        EngineLog.AddSink(Log);
        Engine = new Quandle.Platform.Scene.Engine(new Quandle.Platform.Scene.EngineOptions
        {
            Log = EngineLog,
            App = new App.AppEnvironment { PersistentDataPath = Folder, StreamingAssetsPath = Path.Combine(Folder, "assets") },
        });
    }

    public string Folder { get; }
    public Quandle.Platform.Scene.Engine Engine { get; }
    public EngineLog EngineLog { get; } = new() { StderrEnabled = false };
    public MemoryLogSink Log { get; } = new();

    public void Dispose()
    {
        if (!Engine.IsShutDown) Engine.Shutdown();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
