using Quandle.DemoLauncher;

namespace Quandle.Bench.Net;

/// <summary>
/// The socket road. Frames of 64 and 1024 bytes streamed by the demo server (its own process, loopback
/// TCP) through <c>TcpSocket</c> into the network manager's queue, drained by a frame loop at 60 frames
/// per second as the game's main thread drains it, against a raw socket read loop reading the same
/// stream from the same server; then frame cutting alone on an in-memory stream, against a plain copy.
/// Both sides of each pair run twice, interleaved, and the better run of each counts, so a passing
/// hiccup of the machine weighs on neither. The shell's line also gives what the process allocated and
/// collected during the measured window.
/// </summary>
public static class NetBenchmark
{
    private const int Rounds = 2;
    private static readonly int[] FrameSizes = { 64, 1024 };

    // Long enough for a new shell's queue to have made all the segments and buffers a stream needs.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan CutTime = TimeSpan.FromSeconds(1);

    // The least share of the raw loop's rate that the shell's road is to reach, by frame size.
    private static double Goal(int frameSize) => frameSize < 1024 ? 0.3 : 0.5;

    public static void Run()
    {
        // The server in a process of its own, so that its threads and collections do not weigh on the client measured here.
        var start = new DemoServerStartInfo
        {
            Server = typeof(Quandle.DemoServer.DemoServer).Assembly.Location, Bind = "127.0.0.1", Bots = 0, Stream = true,
            StopTimeout = TimeSpan.FromSeconds(10),
        };
        using (var server = DemoServerProcess.StartReady(start, TimeSpan.FromSeconds(30)))
        {
            Console.WriteLine($"demo server on 127.0.0.1:{server.TcpPort} (own process) streaming frames; each run {Window.TotalSeconds:F1} s after {WarmUp.TotalSeconds:F1} s of warm-up, best of {Rounds}");
            foreach (int size in FrameSizes)
            {
                MeasureWindow? raw = null, shell = null;
                for (int round = 0; round < Rounds; round++)
                {
                    var r = RawReadLoop.Measure(server.TcpPort, size, WarmUp, Window);
                    if (raw is null || r.BytesPerSecond > raw.BytesPerSecond) raw = r;
                    var s = TransportRun.Measure(server.TcpPort, size, WarmUp, Window);
                    if (shell is null || s.BytesPerSecond > shell.BytesPerSecond) shell = s;
                }
                Console.WriteLine($"{size,5} B frames: raw read loop {raw!.BytesPerSecond / 1e6,7:F0} MB/s, {raw.FramesPerSecond / 1e6,6:F2} M frames/s (reference)");
                Console.WriteLine($"{"",14} TcpSocket > NetManager queue > frame loop: {shell!.BytesPerSecond / 1e6,7:F0} MB/s, {shell.FramesPerSecond / 1e6,6:F2} M frames/s, {shell.Allocated / (double)shell.Frames:F3} bytes allocated a frame, {shell.Collections.Gen0}/{shell.Collections.Gen1}/{shell.Collections.Gen2} collections of generations 0/1/2");
                Console.WriteLine($"{"",14} ratio bytes/s shell / raw: {shell.BytesPerSecond / raw.BytesPerSecond:F2} (goal: at least {Goal(size):F2})");
            }
        }
        Console.WriteLine("frame cutting in memory (64 MB stream, reads filling the 16 KiB buffer):");
        foreach (int size in FrameSizes)
        {
            var (arrays, views, copy) = FrameCuttingRun.Measure(size, CutTime);
            Console.WriteLine($"{size,5} B frames: copy {copy,6:F2} GB/s (reference)");
            Console.WriteLine($"{"",14} FrameCutter, runs (the manager's way)  {views,6:F2} GB/s, {views * 1e9 / size / 1e6,5:F1} M frames/s, ratio {views / copy:F2}");
            Console.WriteLine($"{"",14} FrameCutter, fresh arrays             {arrays,6:F2} GB/s, {arrays * 1e9 / size / 1e6,5:F1} M frames/s, ratio {arrays / copy:F2}");
        }
    }
}
