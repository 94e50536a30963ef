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

    /// <summary>The exit code of a run whose game could not start (the log says why).</summary>
    public const int StartFailedExitCode = 1;

    public static int RunHeadless(HostOptions o)
    {
        var env = CreateEnvironment(o);
        Quandle.Platform.Ui.UiFont.PreloadSystemDefault();
        ShellPreload.Start();
        var realTime = o.Frames == 0;
        var engine = new Engine(new EngineOptions
        {
            App = env,
            Clock = realTime ? new RealClock() : new VirtualClock(),
            Renderer = new HeadlessRenderer(),
            Input = new ScriptedInput(),
            Screen = new VirtualScreen(o.Width, o.Height)
            {
                SafeArea = new ScreenRect(o.SafeInsets.Left, 0, o.Width - o.SafeInsets.Left - o.SafeInsets.Right, o.Height),
            },
            StartupTrace = o.Trace,
        });
        var shell = Start(engine, o);
        try
        {
            // Without a window nobody reads the failure on the loading view: a game that cannot start ends the run.
            if (realTime)
            {
                var pacer = new FramePacer(engine.App);
                while (!engine.App.QuitRequested && shell.StartFailure is null)
                {
                    engine.Step();
                    pacer.WaitForNextFrame(null);
                }
            }
            else
            {
                for (int i = 0; i < o.Frames && !engine.App.QuitRequested && shell.StartFailure is null; i++)
                    engine.Step(1f / Math.Max(1, env.TargetFrameRate));
                FrameLimitReport.Write(Console.Out, engine, o, shell.StartFailure is not null);
            }
        }
        finally
        {
            engine.Shutdown();
        }
        return ExitCode(shell);
    }

    /// <summary>0, or <see cref="StartFailedExitCode"/> when the game could not start.</summary>
    public static int ExitCode(ShellContext shell) => shell.StartFailure is null ? 0 : StartFailedExitCode;

    private static readonly List<System.Runtime.InteropServices.PosixSignalRegistration> s_stopSignals = new();

    /// <summary>Makes the shell of the engine from the host's options and loads its first scene.</summary>
    public static ShellContext Start(Engine engine, HostOptions o)
    {
        var shell = new ShellContext(engine, new ShellOptions { Debug = o.Debug, AskBeforeExtract = o.AskBeforeExtract });
        // The stacks under error lines are the shell developer's reading, not the game maker's.
        engine.Log.StderrStackTraces = o.Debug;
        StopOnSignals(engine);
        ShellScenes.Register(engine);
        engine.Scenes.Load((int)GameScene.Main);
        engine.Log.Info($"shell started: data {engine.App.PersistentDataPath}, assets {engine.App.StreamingAssetsPath}");
        return shell;
    }

    /// <summary>
    /// SIGTERM and Ctrl+C end the frame loop as closing the window does, so the game is told (Game.OnDestroy)
    /// and the demo server is stopped, instead of the process vanishing mid-frame.
    /// </summary>
    private static void StopOnSignals(Engine engine)
    {
        lock (s_stopSignals)
        {
            foreach (var r in s_stopSignals) r.Dispose();
            s_stopSignals.Clear();
            foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT })
            {
                s_stopSignals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    // A second signal while the loop is still ending is not held back: the process ends.
                    if (engine.App.QuitRequested) return;
                    context.Cancel = true;
                    engine.App.Quit();
                }));
            }
        }
    }
}
