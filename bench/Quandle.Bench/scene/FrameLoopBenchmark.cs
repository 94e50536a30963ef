using System.Diagnostics;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Bench.Scene;

/// <summary>
/// Allocation and time of the frame loop: an empty scene is the reference; the same loop with 1,000
/// components that tick every frame is measured beside it.
/// </summary>
public static class FrameLoopBenchmark
{
    private const int Frames = 1000;

    private sealed class Idle : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    public static void Run()
    {
        var (emptyBytes, emptyTime) = Measure(0);
        var (busyBytes, busyTime) = Measure(1000);
        Console.WriteLine($"empty scene:     {emptyBytes / (double)Frames:F1} B/frame, {emptyTime * 1e6 / Frames:F2} us/frame (reference)");
        Console.WriteLine($"1,000 idle comp: {busyBytes / (double)Frames:F1} B/frame, {busyTime * 1e6 / Frames:F2} us/frame");
        Console.WriteLine($"ratio time 1,000 idle / empty: {busyTime / emptyTime:F2}");
        Console.WriteLine($"allocated over {Frames} frames: empty {emptyBytes} B, 1,000 idle {busyBytes} B");
    }

    private static (long Bytes, double Seconds) Measure(int components)
    {
        string dir = Directory.CreateTempSubdirectory("quandle-bench-").FullName;
        try
        {
            var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = dir } });
            var root = engine.CreateNode("root");
            for (int i = 0; i < components; i++) engine.CreateNode("n" + i, root).AddComponent<Idle>();
            engine.Run(200); // warm up: starts, JIT, list growth
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            engine.Run(Frames);
            var elapsed = Stopwatch.GetElapsedTime(start);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            engine.Shutdown();
            return (bytes, elapsed.TotalSeconds);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
