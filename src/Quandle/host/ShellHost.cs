using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Time;

namespace Quandle.Host;

/// <summary>Builds the engine for the chosen mode, loads the first scene and runs the frame loop to its end.</summary>
public static class ShellHost
{
    public static AppEnvironment CreateEnvironment(HostOptions o)
    {
        var defaults = new AppEnvironment();
        return new AppEnvironment
        {
            PersistentDataPath = Path.GetFullPath(o.DataDir ?? defaults.PersistentDataPath).Replace('\\', '/'),
            StreamingAssetsPath = Path.GetFullPath(o.AssetsDir ?? defaults.StreamingAssetsPath).Replace('\\', '/'),
            SystemLanguage = o.Language ?? defaults.SystemLanguage,
        };
    }

    public static int RunHeadless(HostOptions o)
    {
        var env = CreateEnvironment(o);
        var realTime = o.Frames == 0;
        var engine = new Engine(new EngineOptions
        {
            App = env,
            Clock = realTime ? new RealClock() : new VirtualClock(),
            Renderer = new HeadlessRenderer(),
            Input = new ScriptedInput(),
            Screen = new VirtualScreen(o.Width, o.Height),
        });
        Start(engine, o);
        try
        {
            if (realTime)
            {
                var pacer = new FramePacer(engine.App);
                while (!engine.App.QuitRequested)
                {
                    engine.Step();
                    pacer.WaitForNextFrame(null);
                }
            }
            else
            {
                for (int i = 0; i < o.Frames && !engine.App.QuitRequested; i++) engine.Step(1f / Math.Max(1, env.TargetFrameRate));
            }
        }
        finally
        {
            engine.Shutdown();
        }
        return 0;
    }

    public static void Start(Engine engine, HostOptions o)
    {
        if (o.Debug) AppConfig.IsDebug = true;
        AppManager.AskBeforeExtract = o.AskBeforeExtract;
        ShellScenes.Register(engine);
        engine.Scenes.Load((int)GameScene.Main);
        EngineLog.Info($"shell started: data {engine.App.PersistentDataPath}, assets {engine.App.StreamingAssetsPath}");
    }
}
