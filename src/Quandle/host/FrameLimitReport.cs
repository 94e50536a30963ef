using Quandle.Platform.Scene;

namespace Quandle.Host;

/// <summary>
/// The last line of a run bounded by <c>--frames</c>: the frame the engine reached, so whoever asked for
/// the run can tell that it went the whole way, or that the game quit or could not start first.
/// </summary>
public static class FrameLimitReport
{
    public static void Write(TextWriter output, Engine engine, HostOptions o, bool startFailed = false)
    {
        if (o.Frames == 0) return;
        int reached = engine.Time.FrameCount;
        output.WriteLine(reached >= o.Frames ? $"quandle: stopped after frame {reached} of {o.Frames}"
            : engine.App.QuitRequested ? $"quandle: the game quit at frame {reached} of {o.Frames}"
            : startFailed ? $"quandle: the game could not start; stopped at frame {reached} of {o.Frames}"
            : $"quandle: stopped at frame {reached} of {o.Frames}");
    }
}
