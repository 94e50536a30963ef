using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Shell.Tests.Demo;

/// <summary>
/// The shell running the packed demo game headless from a fresh app data folder, against a server at
/// <c>apiUrl</c>. Frames step on the virtual clock while real time passes, so HTTP answers and socket
/// frames (which come on their own threads) arrive between frames as they would in the window.
/// </summary>
internal sealed class DemoGameShell : IDisposable
{
    private const float Frame = 1f / 60f;

    public DemoGameShell(string assetsFolder, string apiUrl, string? dataFolder = null)
    {
        Folder = dataFolder ?? Directory.CreateTempSubdirectory("quandle-demo-run-").FullName;
        var log = new EngineLog { StderrEnabled = false };
        log.AddSink(Log);
        Engine = new Engine(new EngineOptions
        {
            Log = log,
            App = new AppEnvironment { PersistentDataPath = Folder, StreamingAssetsPath = assetsFolder },
        });
        // the game's own log lines (XDebug.Log) show what it did when a test fails
        Shell = new ShellContext(Engine, new ShellOptions { Debug = true });
        Shell.Config.HttpUrl = apiUrl;
        Shell.Config.EventUrl = new Uri(new Uri(apiUrl), "/report.php").ToString();
        ShellScenes.Register(Engine);
        Engine.Scenes.Load((int)GameScene.Main);
    }

    public string Folder { get; }
    public Engine Engine { get; }
    public ShellContext Shell { get; }
    public MemoryLogSink Log { get; } = new();

    /// <summary>Runs a piece of Lua in the game's VM and gives its first result.</summary>
    public T? Lua<T>(string chunk) => Shell.Registry!.Get<LuaManager>()!.InvokeString<T>(chunk);

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of real time, naming what it waited for.</summary>
    public void RunUntil(Func<bool> done, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"the demo game did not reach '{what}' within {seconds} s; its log:\n{string.Join('\n', Log.Lines.TakeLast(40).Select(l => $"[{l.Level}] {l.Message}"))}");
            Engine.Step(Frame);
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time.</summary>
    public void RunFor(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Engine.Step(Frame);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        if (!Engine.IsShutDown) Engine.Shutdown();
    }
}
