using Quandle.Window;

namespace Quandle.Bench.PeerLove;

/// <summary>
/// The sprite workload against a peer engine: N small textured quads moved by Lua every frame, in the shell
/// (template instances of a packed atlas, moved with XObject.SetLocalPosition from an UpdateBeat listener) and in
/// LÖVE (quads of the same atlas page drawn from love.draw), both in 1280 x 720 windows with 4x multisampling on
/// the same X server, without vertical sync or a frame cap. Each program counts its own frames over wall time.
/// The reference is LÖVE's frame rate; the ratio is the shell's over it (above 1 the shell is faster). Each side also
/// reports the CPU time a frame takes on its main thread and on its other threads, which tells whether the frame rate
/// is bound by the main thread's work or by the software rasteriser's.
/// </summary>
public static class PeerLoveBenchmark
{
    private const int Seconds = 5;
    private const int Rounds = 3;
    private static readonly int[] s_quads = [1_000, 10_000, 50_000];
    private const int GoalQuads = 10_000;
    private const double Goal = 1.30;

    public static void Run()
    {
        if (!DisplayCheck.TryFindDisplay(out string reason))
        {
            Console.WriteLine($"peer-love: skipped ({reason})");
            return;
        }
        string? love = FindProgram("love");
        if (love is null)
        {
            Console.WriteLine("peer-love: skipped (LÖVE is not installed: apt-get install -y love)");
            return;
        }
        string work = Directory.CreateTempSubdirectory("quandle-peer-love-").FullName;
        try
        {
            var games = PeerGames.Build(RepoRoot(), work);
            string shell = Path.Combine(AppContext.BaseDirectory, "quandle.dll");
            string[] shellArgs = [shell, "run", "--no-server", "--width", "1280", "--height", "720", "--data", Path.Combine(work, "data"), "--assets", games.AssetsDir];
            Console.WriteLine($"{Version(love)} and the shell on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}: " +
                $"{Seconds} s counted after 1 s of warm-up, {Rounds} rounds of each in turn; the best round, (the range), and the CPU " +
                "time a frame takes on the main thread (scripts, engine, the driver's command building) and on the other threads " +
                "(the software rasteriser); a main thread near the frame time bounds the frame rate, one well below it waits for the rasteriser");
            foreach (int quads in s_quads)
            {
                var peer = new List<FrameRateRun.Report>();
                var ours = new List<FrameRateRun.Report>();
                for (int round = 0; round < Rounds; round++)
                {
                    peer.Add(FrameRateRun.Measure(love, [games.LoveDir], quads, Seconds, games.SpriteRect));
                    ours.Add(FrameRateRun.Measure("dotnet", shellArgs, quads, Seconds));
                }
                var bestPeer = peer.MaxBy(r => r.Fps);
                var bestOurs = ours.MaxBy(r => r.Fps);
                var ratios = ours.Zip(peer, (a, b) => a.Fps / b.Fps).ToArray();
                string goal = quads == GoalQuads ? $" (goal at least {Goal:F2})" : string.Empty;
                Console.WriteLine($"{quads,6:N0} quads: LÖVE {Describe(bestPeer, peer)} (reference), shell {Describe(bestOurs, ours)}, " +
                    $"ratio {bestOurs.Fps / bestPeer.Fps:F2} (rounds {ratios.Min():F2}-{ratios.Max():F2}){goal}");
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>"F fps (min-max), frame T ms: main M ms, other threads O ms" of the best round.</summary>
    private static string Describe(FrameRateRun.Report best, List<FrameRateRun.Report> all)
    {
        string text = $"{best.Fps,6:F1} fps ({all.Min(r => r.Fps):F1}-{all.Max(r => r.Fps):F1}), frame {1000 / best.Fps:F2} ms";
        return double.IsNaN(best.MainMs) ? text : text + $": CPU main {best.MainMs:F2} ms, other threads {best.OtherMs:F2} ms";
    }

    private static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    private static string Version(string love)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(love, "--version") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return text.Length > 0 ? text : "LÖVE";
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("the repository root (Quandle.slnx) is not above " + AppContext.BaseDirectory);
    }
}
