using System.Globalization;

namespace Quandle.Host;

/// <summary>The options of <c>quandle run</c>.</summary>
public sealed class HostOptions
{
    public string? AssetsDir { get; set; }
    public string? DataDir { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string? Language { get; set; }
    public bool Headless { get; set; }
    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrame { get; set; } = 1;
    public bool Debug { get; set; }
    /// <summary>Do not start the demo server even when this build ships it.</summary>
    public bool NoServer { get; set; }
    public bool AskBeforeExtract { get; set; }
    /// <summary>Where the start-up's steps are timed (standard error with --debug or the environment switch; off otherwise).</summary>
    public Quandle.Platform.App.StartupTrace Trace { get; set; } = Quandle.Platform.App.StartupTrace.Off;
    /// <summary>Pixels of the window's left and right edges outside the safe area, as a phone's display cut-out would take.</summary>
    public (int Left, int Right) SafeInsets { get; set; }

    public const string Usage =
        "usage: quandle run [options]\n" +
        "  --assets DIR           packaged assets folder (default: assets/ beside the executable)\n" +
        "  --data DIR             app data folder (default: the per-user data folder + /Quandle)\n" +
        "  --width N --height N   window size in pixels (default 1280 x 720)\n" +
        "  --language NAME        device language, e.g. English or Indonesian (default: the system's)\n" +
        "  --headless             no window; frames run on a virtual clock with --frames, in real time without\n" +
        "  --frames N             exit after N frames\n" +
        "  --screenshot PATH      save a PNG of the window at frame --screenshot-frame (default 1)\n" +
        "  --screenshot-frame N   the frame of --screenshot, at most --frames\n" +
        "  --debug                debug build behaviour: the full engine log\n" +
        "  --ask-before-extract   on a first run, ask the player before unpacking the resources\n" +
        "  --no-server            start no demo server, even in a build that ships the demo game\n" +
        "  --safe-area LEFT,RIGHT pixels of the window's left and right edges outside the safe area (a phone's cut-out)";

    /// <summary>Parses the arguments after the verb; throws <see cref="ArgumentException"/> naming the bad option.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        bool screenshotFrameGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--assets": o.AssetsDir = Value(args, ref i, a); break;
                case "--data": o.DataDir = Value(args, ref i, a); break;
                case "--width": o.Width = Positive(args, ref i, a); break;
                case "--height": o.Height = Positive(args, ref i, a); break;
                case "--language": o.Language = Value(args, ref i, a); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Positive(args, ref i, a); break;
                case "--screenshot": o.ScreenshotPath = Value(args, ref i, a); break;
                case "--screenshot-frame": o.ScreenshotFrame = Positive(args, ref i, a); screenshotFrameGiven = true; break;
                case "--debug": o.Debug = true; break;
                case "--no-server": o.NoServer = true; break;
                case "--ask-before-extract": o.AskBeforeExtract = true; break;
                case "--safe-area": o.SafeInsets = Insets(args, ref i, a); break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.SafeInsets.Left + o.SafeInsets.Right >= o.Width)
            throw new ArgumentException($"--safe-area {o.SafeInsets.Left},{o.SafeInsets.Right} leaves nothing of the {o.Width} pixels of the window's width");
        if (o.ScreenshotPath is not null && o.Headless) throw new ArgumentException("--screenshot needs a window; drop --headless");
        if (screenshotFrameGiven)
        {
            if (o.ScreenshotPath is null) throw new ArgumentException("--screenshot-frame needs --screenshot PATH");
            if (o.Frames > 0 && o.ScreenshotFrame > o.Frames)
                throw new ArgumentException($"--screenshot-frame {o.ScreenshotFrame} is past the last frame (--frames {o.Frames}); no screenshot would be taken");
        }
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"option '{name}' needs a value");
        return args[++i];
    }

    private static (int, int) Insets(IReadOnlyList<string> args, ref int i, string name)
    {
        string v = Value(args, ref i, name);
        var parts = v.Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int left)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int right))
            return (left, right);
        throw new ArgumentException($"option '{name}' needs two whole numbers of pixels, LEFT,RIGHT (such as 80,0), not '{v}'");
    }

    private static int Positive(IReadOnlyList<string> args, ref int i, string name)
    {
        string v = Value(args, ref i, name);
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new ArgumentException($"option '{name}' needs a positive whole number, not '{v}'");
        return n;
    }
}
