using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Shell.Tests;

/// <summary>Tests that build a shell share the registry and the engine slot; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection
{
    public const string Name = "shell";
}

/// <summary>A fresh engine with the shell's first scene loaded from a temporary app data folder.</summary>
public sealed class ShellFixture : IDisposable
{
    public ShellFixture(bool loadMainScene = true)
    {
        Folder = Directory.CreateTempSubdirectory("quandle-shell-").FullName;
        EngineLog.StderrEnabled = false;
        EngineLog.AddSink(Log);
        AppSystem.ResetForTests();
        Base.ResetCachesForTests();
        Engine = new Engine(new EngineOptions
        {
            App = new AppEnvironment
            {
                PersistentDataPath = Path.Combine(Folder, "appdata"),
                StreamingAssetsPath = Path.Combine(Folder, "assets"),
            },
        });
        ShellScenes.Register(Engine);
        if (loadMainScene) Engine.Scenes.Load((int)GameScene.Main);
    }

    public string Folder { get; }
    public Engine Engine { get; }
    public MemoryLogSink Log { get; } = new();

    public void Dispose()
    {
        if (!Engine.IsShutDown) Engine.Shutdown();
        AppSystem.ResetForTests();
        Base.ResetCachesForTests();
        EngineLog.RemoveSink(Log);
        EngineLog.Filter = LogLevel.Info;
        AppConfig.IsDebug = false;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
