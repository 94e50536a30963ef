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

    public static int Run(HostOptions o)
    {
        if (!DisplayCheck.TryFindDisplay(out string reason))
        {
            Console.Error.WriteLine($"quandle: cannot open a window: {reason}");
            return NoDisplayExitCode;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(o.Width, o.Height, "Quandle");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("quandle: the window could not be created (no usable OpenGL context)");
            return NoDisplayExitCode;
        }
        // Escape belongs to the game (its quit dialog), not to the window library.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Frames are paced by us so input can be sampled while we wait.
        Raylib.SetTargetFPS(0);

        var input = new RaylibInput();
        var engine = new Engine(new EngineOptions
        {
            App = ShellHost.CreateEnvironment(o),
            Clock = new RealClock(),
            Renderer = new RaylibRenderer(),
            Input = input,
            Screen = new RaylibScreen(),
        });
        var pacer = new FramePacer(engine.App);
        try
        {
            ShellHost.Start(engine, o);
            int frame = 0;
            while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested)
            {
                engine.SetPaused(Raylib.IsWindowMinimized());
                engine.Step();
                frame++;
                if (o.ScreenshotPath is not null && frame == o.ScreenshotFrame) SaveScreenshot(o.ScreenshotPath);
                if (o.Frames > 0 && frame >= o.Frames) break;
                pacer.WaitForNextFrame(() =>
                {
                    Raylib.PollInputEvents();
                    input.Sample();
                });
            }
        }
        finally
        {
            engine.Shutdown();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>Saves what the last frame showed (the front buffer after the swap).</summary>
    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, full)) EngineLog.Error($"screenshot: cannot write {full}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
