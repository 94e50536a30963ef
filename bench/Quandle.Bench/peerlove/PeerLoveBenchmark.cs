using Quandle.Window;

namespace Quandle.Bench.PeerLove;

/// <summary>
/// The sprite workload against a peer engine: N small textured quads moved by Lua every frame, in the shell
/// (template instances of a packed atlas, moved with XObject.SetLocalPosition from an UpdateBeat listener) and in
/// LÖVE (quads of the same atlas page drawn from love.draw), both in 1280 x 720 windows with 4x multisampling on
/// the same X server, without vertical sync or a frame cap. Each program counts its own frames over wall time.
/// The reference is LÖVE's frame rate; the ratio is the shell's over it (above 1 the shell is faster).
/// </summary>
public static class PeerLoveBenchmark
{
    private const int Seconds = 5;
    private const int Rounds = 3;
    private static readonly int[] s_quads = [1_000, 10_000];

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
            string[] shellArgs = [shell, "run", "--width", "1280", "--height", "720", "--data", Path.Combine(work, "data"), "--assets", games.AssetsDir];
            Console.WriteLine($"{Version(love)} and the shell on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}: " +
                $"{Seconds} s counted after 1 s of warm-up, best of {Rounds} runs each");
            foreach (int quads in s_quads)
            {
                double peer = 0, ours = 0;
                for (int round = 0; round < Rounds; round++)
                {
                    peer = Math.Max(peer, FrameRateRun.Measure(love, [games.LoveDir], quads, Seconds, games.SpriteRect));
                    ours = Math.Max(ours, FrameRateRun.Measure("dotnet", shellArgs, quads, Seconds));
                }
                string goal = quads == s_quads[^1] ? " (goal at least 1.00)" : string.Empty;
                Console.WriteLine($"{quads,6:N0} quads: LÖVE {peer,7:F1} fps (reference), shell {ours,7:F1} fps, ratio {ours / peer:F2}{goal}");
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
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
