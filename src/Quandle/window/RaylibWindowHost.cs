using Framework;
using Quandle.Host;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;
using Quandle.Platform.Time;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>Opens the window and runs the engine's frame loop in it until the window closes or the app quits.</summary>
public static class RaylibWindowHost
{
    public const int NoDisplayExitCode = 2;

    /// <summary>The shell's window: resizable, with 4x multisampling (rotated sprites keep smooth edges).</summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;

    /// <summary>The game's window. A game that cannot start shows why on its loading view until the window closes, then exits non-zero.</summary>
    public static int Run(HostOptions o)
    {
        // The build settings are read and the start scene's pictures drawn on workers while the window opens.
        ShellPreload.Start();
        ShellContext? shell = null;
        int code = Run(o, (engine, options) => shell = ShellHost.Start(engine, options));
        return code == 0 && shell is not null ? ShellHost.ExitCode(shell) : code;
    }

    /// <summary>
    /// Runs the frame loop with <paramref name="start"/> building what the window shows: the game's start
    /// for <c>quandle run</c>, a scene of its own for any other program that shows one in the shell's window.
    /// </summary>
    public static int Run(HostOptions o, Action<Engine, HostOptions> start, RaylibDrawPath drawPath = RaylibDrawPath.Pipeline)
    {
        // fontconfig answers, and the window library's own input functions are found, on workers while the display is
        // checked and the window opens. (A method of GlfwEntryPoints would run its static constructor on this thread
        // first: the worker names the type instead.)
        Quandle.Platform.Ui.UiFont.PreloadSystemDefault();
        Quandle.Platform.Tasks.BackgroundPreload.Start(static () => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GlfwEntryPoints).TypeHandle));
        if (!DisplayCheck.TryFindDisplay(out string reason))
        {
            Console.Error.WriteLine($"quandle: cannot open a window: {reason}");
            return NoDisplayExitCode;
        }

        o.Trace.Mark("display found");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(o.Width, o.Height, "Quandle");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("quandle: the window could not be created (no usable OpenGL context)");
            return NoDisplayExitCode;
        }
        o.Trace.Mark("window open");
        // Escape belongs to the game (its quit dialog), not to the window library.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Frames are paced by us so input can be sampled while we wait.
        Raylib.SetTargetFPS(0);

        var input = new RaylibInput();
        var log = new EngineLog();
        var renderer = new RaylibRenderer(log, drawPath);
        var engine = new Engine(new EngineOptions
        {
            Log = log,
            App = ShellHost.CreateEnvironment(o),
            Clock = new RealClock(),
            Renderer = renderer,
            Input = input,
            Clipboard = new RaylibClipboard(),
            Screen = new RaylibScreen(o.SafeInsets),
            StartupTrace = o.Trace,
        });
        if (input.SamplingReason is not null)
            log.Info($"pointer buttons are sampled once per event poll, so a click inside one poll can be lost: {input.SamplingReason}");
        var pacer = new FramePacer(engine.App);
        try
        {
            o.Trace.Mark("engine made");
            start(engine, o);
            o.Trace.Mark("first scene loaded");
            int frame = 0;
            while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested)
            {
                engine.SetPaused(Raylib.IsWindowMinimized());
                if (o.ScreenshotPath is not null && frame + 1 == o.ScreenshotFrame) renderer.CaptureNextFrame(o.ScreenshotPath);
                engine.Step();
                // A capped frame rate leaves time to spare: the frame is shown now, not at the next one's start.
                if (engine.App.TargetFrameRate > 0) renderer.Present();
                // The buffer swap polled events; take them before the pacer's next poll drops them.
                input.Sample();
                if (frame == 0) o.Trace.Mark("first frame shown");
                frame++;
                if (o.Frames > 0 && frame >= o.Frames) break;
                pacer.WaitForNextFrame(() =>
                {
                    Raylib.PollInputEvents();
                    input.Sample();
                });
            }
            FrameLimitReport.Write(Console.Out, engine, o);
        }
        finally
        {
            o.Trace.Mark("frame loop ended");
            engine.Shutdown();
            o.Trace.Mark("engine shut down");
            input.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            o.Trace.Mark("window closed");
        }
        return 0;
    }
}
