using Quandle.Platform.Log;

namespace Quandle.Platform.Tests;

/// <summary>Tests that build an engine share the static current-engine slot, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>An engine on a virtual clock with settings in a temporary folder, and a log sink to read.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        Folder = Directory.CreateTempSubdirectory("quandle-test-").FullName;
        EngineLog.StderrEnabled = false;
        EngineLog.Filter = LogLevel.Info;
        EngineLog.AddSink(Log);
        Engine = new Quandle.Platform.Scene.Engine(new Quandle.Platform.Scene.EngineOptions
        {
            App = new App.AppEnvironment { PersistentDataPath = Folder, StreamingAssetsPath = Path.Combine(Folder, "assets") },
        });
    }

    public string Folder { get; }
    public Quandle.Platform.Scene.Engine Engine { get; }
    public MemoryLogSink Log { get; } = new();

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        if (!Engine.IsShutDown) Engine.Shutdown();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
