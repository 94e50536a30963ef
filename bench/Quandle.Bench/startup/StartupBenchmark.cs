using System.Runtime.InteropServices;
using Framework;
using Quandle.Packer;
using Quandle.Platform.App;
using Quandle.Window;
using Raylib_cs;

namespace Quandle.Bench.Startup;

/// <summary>
/// Start-up times as a player feels them, each from the process's launch: to the first frame shown and to the
/// return of "Version.OnVersion", on an installed game (the shell as built, and a published ReadyToRun build) and
/// on a first run that unpacks a 50 MB archive. The reference is a plain Raylib window that draws one frame,
/// launched the same way; beside it a Raylib window opened with the shell's window flags shows what those cost.
/// Every program writes the start-up trace, so each time stamp is exact from the launch and the shell's steps say
/// where its time goes. The programs take turns within each round, and each ratio is taken within its round.
/// </summary>
public static class StartupBenchmark
{
    private const int Rounds = 7;
    private const string FirstFrame = "first frame shown";
    private const string OnVersion = "Version.OnVersion returned";

    public static void Run()
    {
        if (!DisplayCheck.TryFindDisplay(out string reason))
        {
            Console.WriteLine($"startup: skipped ({reason})");
            return;
        }
        string dir = Directory.CreateTempSubdirectory("quandle-startup-").FullName;
        try
        {
            string assets = Path.Combine(dir, "assets");
            PackGame(dir, assets);
            string self = Path.Combine(AppContext.BaseDirectory, "Quandle.Bench.dll");
            var built = new Shell("dotnet quandle.dll", "dotnet", [Path.Combine(AppContext.BaseDirectory, "quandle.dll")]);
            var published = PublishedShell.TryPublish(Path.Combine(dir, "published"), out string whyNot) is { } exe
                ? new Shell("published build (ReadyToRun)", exe, []) : null;
            var shells = published is null ? new[] { built } : [built, published];

            string Installed(Shell s) => Path.Combine(dir, "installed-" + Array.IndexOf(shells, s));
            // The first launch of each installs the game and leaves the start-up JIT profile that later launches use.
            foreach (var s in shells) s.Launch("--data", Installed(s), "--assets", assets);

            var plain = new List<StartupLaunch>();
            var flagged = new List<StartupLaunch>();
            var installed = shells.ToDictionary(s => s, _ => new List<StartupLaunch>());
            var firstRun = new List<StartupLaunch>();
            for (int round = -1; round < Rounds; round++)
            {
                // Round -1 warms the file cache and is not counted.
                var p = StartupLaunch.Run("dotnet", self, "raylib-window");
                var f = StartupLaunch.Run("dotnet", self, "raylib-window", "--shell-flags");
                var i = shells.Select(s => s.Launch("--data", Installed(s), "--assets", assets)).ToArray();
                var r = built.Launch("--data", Path.Combine(dir, "fresh" + (round + 1)), "--assets", assets);
                if (round < 0) continue;
                plain.Add(p);
                flagged.Add(f);
                for (int k = 0; k < shells.Length; k++) installed[shells[k]].Add(i[k]);
                firstRun.Add(r);
            }

            // A start that logs an error is not the start a player sees: say so beside the figures.
            foreach (var l in installed.Values.SelectMany(v => v).Concat(firstRun).Where(l => l.Errors.Count > 0 || l.ExitCode != 0).Take(1))
                Console.WriteLine($"startup: a measured start ended with exit code {l.ExitCode} and logged {l.Errors.Count} error(s), the first: {l.Errors.FirstOrDefault()}");

            var reference = plain.Select(l => l.At(FirstFrame)).ToArray();
            var sameWindow = flagged.Select(l => l.At(FirstFrame)).ToArray();
            Console.WriteLine($"{Rounds} rounds, each launching every program once in turn; medians over the rounds, (min-max), and each figure against the reference of its own round");
            Line("plain Raylib window, launch to first frame", reference, null, " (reference)");
            Line("Raylib window with the shell's flags (resizable, 4x MSAA)", sameWindow, reference, "");
            foreach (var s in shells)
            {
                foreach (var (what, step) in new[] { ("first frame", FirstFrame), ("OnVersion", OnVersion) })
                {
                    var ms = installed[s].Select(l => l.At(step)).ToArray();
                    Line($"{s.Name}, installed game, launch to {what}", ms, reference,
                        $" (goal at most 1.50); {Median(ms.Zip(sameWindow, (a, b) => a / b).ToArray()):F2} x the window with the shell's flags");
                }
            }
            if (published is null) Console.WriteLine($"published build: skipped ({whyNot})");
            Line("dotnet quandle.dll, first run (unpacks 50 MB), launch to first frame", firstRun.Select(l => l.At(FirstFrame)).ToArray(), reference, "");
            Line("dotnet quandle.dll, first run (unpacks 50 MB), launch to OnVersion", firstRun.Select(l => l.At(OnVersion)).ToArray(), reference, "");
            Line("dotnet quandle.dll, installed game, launch to exit (whole process)", installed[built].Select(l => l.WholeMs).ToArray(),
                plain.Select(l => l.WholeMs).ToArray(), " (against the plain window's whole process)");

            Console.WriteLine("where the time goes (median ms of each step, installed game; the first step is the runtime's start and the command line):");
            Console.WriteLine($"  plain window: {Steps(plain)}");
            Console.WriteLine($"  shell's flags: {Steps(flagged)}");
            foreach (var s in shells) Console.WriteLine($"  {s.Name}: {Steps(installed[s])}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static void Line(string what, double[] ms, double[]? reference, string note)
    {
        string text = $"{what}: {Median(ms),5:F0} ms ({ms.Min():F0}-{ms.Max():F0})";
        if (reference is not null)
        {
            var ratios = ms.Zip(reference, (a, b) => a / b).ToArray();
            text += $", ratio {Median(ratios):F2} ({ratios.Min():F2}-{ratios.Max():F2})";
        }
        Console.WriteLine(text + note);
    }

    /// <summary>Each traced step with the median time it took, in the order of the first launch.</summary>
    private static string Steps(IReadOnlyList<StartupLaunch> launches) =>
        string.Join(" | ", launches[0].Steps.Select(s => s.Step).Distinct()
            .Select(step => $"{step} {Median(launches.SelectMany(l => l.Steps.Where(x => x.Step == step).Select(x => x.Took).Take(1)).ToArray()):F0}"));

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>A way to start the shell: a program and the arguments before the verb.</summary>
    private sealed record Shell(string Name, string Program, string[] Prefix)
    {
        public StartupLaunch Launch(params string[] args) => StartupLaunch.Run(Program, [.. Prefix, "run", "--no-server", .. args]);
    }

    /// <summary>The reference: a window that draws one frame and closes; with <c>--shell-flags</c> it is opened as the shell opens its own.</summary>
    public static int PlainWindow(string[] args)
    {
        var trace = StartupTrace.FromEnvironment(debug: false);
        trace.Mark("runtime started");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (args.Contains("--shell-flags")) Raylib.SetConfigFlags(RaylibWindowHost.WindowFlags);
        Raylib.InitWindow(1280, 720, "reference");
        trace.Mark("window open");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        trace.Mark(FirstFrame);
        Raylib.CloseWindow();
        trace.Mark("window closed");
        return 0;
    }

    /// <summary>
    /// A game whose "Version.OnVersion" quits at once, packed by the packer (its scripts, both languages' texts and the
    /// bundle manifest), with 50 MB of resources beside them in the archive, so that a first run has work to unpack.
    /// </summary>
    private static void PackGame(string work, string assets)
    {
        string src = Path.Combine(work, "game");
        Directory.CreateDirectory(Path.Combine(src, "lua"));
        File.WriteAllText(Path.Combine(src, "lua", LuaManager.StartupScript + ".lua"), "-- no beats needed here\n");
        File.WriteAllText(Path.Combine(src, "lua", "Version.lua"),
            "Version = {}\nfunction Version.OnVersion() Engine.Application.Quit() end\nGame = {}\nfunction Game.OnDestroy() end\n");
        Directory.CreateDirectory(Path.Combine(src, "languages"));
        File.WriteAllText(Path.Combine(src, "languages", "language_en.txt"), "game.title\nStart-up benchmark\n");
        File.WriteAllText(Path.Combine(src, "languages", "language_id.txt"), "game.title\nTolok ukur mulai\n");
        string packed = Path.Combine(work, "packed");
        var errors = new StringWriter();
        if (PackCommand.Run([src, packed, "--no-archive"], PackArchives.Writer, TextWriter.Null, errors) != 0)
            throw new InvalidOperationException("the benchmark game did not pack:\n" + errors);
        string data = Path.Combine(packed, "data");
        var rng = new Random(11);
        var chunk = new byte[1 << 20];
        Directory.CreateDirectory(Path.Combine(data, "res"));
        for (int i = 0; i < 50; i++)
        {
            rng.NextBytes(chunk);
            File.WriteAllBytes(Path.Combine(data, "res", $"blob{i:D2}.bin"), chunk);
        }
        Directory.CreateDirectory(assets);
        ZipFileUtility.Compress(data, Path.Combine(assets, AppConfig.DataName + ".data"), null);
    }
}

/// <summary>Publishes the shell as a player would get it: for this machine's runtime, compiled ahead of time (ReadyToRun).</summary>
internal static class PublishedShell
{
    /// <summary>The published executable, or null with the reason (the publish output's tail).</summary>
    public static string? TryPublish(string output, out string reason)
    {
        reason = string.Empty;
        string project = Path.Combine(RepoRoot(), "src", "Quandle", "Quandle.csproj");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false",
                     "-p:PublishReadyToRun=true", "-o", output, "-nologo", "-clp:ErrorsOnly" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string exe = Path.Combine(output, OperatingSystem.IsWindows() ? "quandle.exe" : "quandle");
        if (p.ExitCode == 0 && File.Exists(exe)) return exe;
        string text = (outText + err.Result).Trim();
        reason = $"dotnet publish failed: {(text.Length > 400 ? "..." + text[^400..] : text)}";
        return null;
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("the repository root (Quandle.slnx) is not above " + AppContext.BaseDirectory);
    }
}
