using System.Diagnostics;

namespace Quandle.Window.Tests;

/// <summary>Real X input events through xdotool (keyboard, pointer, wheel), sent to one window by its id.</summary>
internal sealed class XInput
{
    private readonly string _window;

    private XInput(string window) => _window = window;

    /// <summary>The X window id.</summary>
    public string Id => _window;

    public static bool Available => Run("version", out _) == 0;

    /// <summary>Waits for the window of process <paramref name="pid"/>, raises it above any other, gives it the keyboard focus and returns it.</summary>
    public static XInput FindWindow(int pid, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Run($"search --onlyvisible --pid {pid}", out var output) == 0)
            {
                string id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
                var x = new XInput(id);
                x.Do($"windowraise {id}");
                x.Do($"windowfocus --sync {id}");
                return x;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window of process {pid} appeared");
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top left).</summary>
    public XInput MoveTo(int x, int y) => Do($"mousemove --window {_window} {x} {y}");

    /// <summary>A click with the button held for a moment, as a hand does (a press and release inside one event poll would be one state change).</summary>
    public XInput Click(int x, int y)
    {
        MoveTo(x, y).Pause(80);
        Do("mousedown 1").Pause(60);
        return Do("mouseup 1").Pause(150);
    }

    /// <summary>A click with no hold at all: the press and the release leave in one go, as a fast tap may.</summary>
    public XInput QuickClick() => Do("mousedown 1 mouseup 1");

    public XInput Down() => Do("mousedown 1");

    public XInput Up() => Do("mouseup 1");

    public XInput Type(string text) => Do($"type --delay 40 \"{text}\"");

    public XInput Key(string key) => Do($"key {key}");

    /// <summary>Wheel notches: positive up, negative down.</summary>
    public XInput Wheel(int notches)
    {
        int button = notches > 0 ? 4 : 5;
        for (int i = 0; i < Math.Abs(notches); i++) Do($"click {button}").Pause(60);
        return this;
    }

    public XInput Pause(int ms)
    {
        Thread.Sleep(ms);
        return this;
    }

    private XInput Do(string args)
    {
        int rc = Run(args, out var output);
        if (rc != 0) throw new InvalidOperationException($"xdotool {args} failed ({rc}): {output}");
        return this;
    }

    private static int Run(string args, out string output)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        try
        {
            using var p = Process.Start(psi)!;
            output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            output = ex.Message;
            return -1;
        }
    }
}
