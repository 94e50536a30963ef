using Framework;
using Quandle.Host;
using Quandle.Platform.App;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Time;

namespace Quandle.Bench.Soak;

/// <summary>
/// The shell running the packed demo game as the player's program runs it, headless: real time, 60 frames
/// a second held by the host's pacer, a 1280 x 720 screen, input from a script, a release build's log.
/// </summary>
internal sealed class SoakShell : IDisposable
{
    private readonly FramePacer _pacer;

    public SoakShell(string assetsFolder, string dataFolder, string apiUrl)
    {
        var log = new EngineLog { StderrEnabled = false };
        log.AddSink(Log);
        Engine = new Engine(new EngineOptions
        {
            Log = log,
            App = new AppEnvironment { PersistentDataPath = dataFolder, StreamingAssetsPath = assetsFolder },
            Clock = new RealClock(),
            Renderer = new HeadlessRenderer(),
            Input = Input,
            Screen = new VirtualScreen(1280, 720),
        });
        Shell = new ShellContext(Engine, new ShellOptions { Debug = false });
        Shell.Config.HttpUrl = apiUrl;
        Shell.Config.EventUrl = new Uri(new Uri(apiUrl), "/report.php").ToString();
        ShellScenes.Register(Engine);
        Engine.Scenes.Load((int)GameScene.Main);
        _pacer = new FramePacer(Engine.App);
    }

    public Engine Engine { get; }
    public ShellContext Shell { get; }
    public ScriptedInput Input { get; } = new();
    public CountingLogSink Log { get; } = new();

    public LuaManager? Lua => Shell.Registry?.Get<LuaManager>();

    /// <summary>One frame, then the wait that holds the frame rate.</summary>
    public void Frame()
    {
        Engine.Step();
        _pacer.WaitForNextFrame(null);
    }

    public void Dispose()
    {
        if (!Engine.IsShutDown) Engine.Shutdown();
    }
}
