using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Shell.Tests;

/// <summary>Tests that need something the whole process shares (a fixed port, the console) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection
{
    public const string Name = "shell";
}

/// <summary>A shell of its own: a fresh engine and context, its first scene loaded from a temporary app data folder.</summary>
public sealed class ShellFixture : IDisposable
{
    public ShellFixture(bool loadMainScene = true, ShellOptions? options = null)
    {
        Folder = Directory.CreateTempSubdirectory("quandle-shell-").FullName;
        var log = new EngineLog { StderrEnabled = false };
        log.AddSink(Log);
        Engine = new Engine(new EngineOptions
        {
            Log = log,
            App = new AppEnvironment
            {
                PersistentDataPath = Path.Combine(Folder, "appdata"),
                StreamingAssetsPath = Path.Combine(Folder, "assets"),
            },
        });
        Shell = new ShellContext(Engine, options);
        ShellScenes.Register(Engine);
        if (loadMainScene) Engine.Scenes.Load((int)GameScene.Main);
    }

    public string Folder { get; }
    public Engine Engine { get; }
    public ShellContext Shell { get; }
    public MemoryLogSink Log { get; } = new();

    /// <summary>
    /// Installs a game whose only script is <paramref name="versionScript"/> (the file Version, whose
    /// Version.OnVersion the shell calls first) and loads the first scene, which starts it. For a fixture
    /// made without loading that scene.
    /// </summary>
    public void StartGame(string versionScript)
    {
        string data = Shell.DataPath;
        Directory.CreateDirectory(data + "lua");
        File.WriteAllText(data + "lua/LuaHost.lua", "");
        File.WriteAllText(data + "lua/Version.lua", versionScript);
        File.WriteAllText(data + AppConfig.DataName + ".txt", "1250");
        Engine.Settings.SetInt(AppConfig.PackageName, 1250);
        Engine.Scenes.Load((int)GameScene.Main);
    }

    /// <summary>The shell's registry; null until the first scene is loaded.</summary>
    public AppSystem? Registry => Shell.Registry;

    public void Dispose()
    {
        if (!Engine.IsShutDown) Engine.Shutdown();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
