using System.Diagnostics;
using Quandle.Platform.App;

namespace Quandle.Host;

/// <summary>
/// Holds each frame to the application's target frame rate. While it waits it calls the sampler in
/// short slices, so input that starts and ends between two frames is still seen.
/// </summary>
public sealed class FramePacer
{
    private readonly AppEnvironment _app;
    private long _frameStart = Stopwatch.GetTimestamp();

    public FramePacer(AppEnvironment app) => _app = app;

    public void WaitForNextFrame(Action? sample)
    {
        int fps = _app.TargetFrameRate;
        if (fps > 0)
        {
            double frameSeconds = 1.0 / fps;
            while (true)
            {
                sample?.Invoke();
                double elapsed = Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;
                double left = frameSeconds - elapsed;
                if (left <= 0) break;
                Thread.Sleep(left > 0.003 ? 2 : 0);
            }
        }
        else
        {
            sample?.Invoke();
        }
        _frameStart = Stopwatch.GetTimestamp();
    }
}
