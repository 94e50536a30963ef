using System.Diagnostics;
using Framework;
using Raylib_cs;

namespace Quandle.Bench.Startup;

/// <summary>
/// Start-up times as a player feels them, each a whole process measured from its launch: to the first drawn
/// frame, to "Version.OnVersion" on an installed game, and to "Version.OnVersion" on a first run that unpacks
/// a 50 MB archive. The reference is a plain Raylib window drawing one frame, launched the same way in the same run.
/// </summary>
public static class StartupBenchmark
{
    private const int Runs = 3;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: skipped (needs a display; run under xvfb-run -a)");
            return;
        }
        string dir = Directory.CreateTempSubdirectory("quandle-startup-").FullName;
        try
        {
            string assets = Path.Combine(dir, "assets");
            PackGame(Path.Combine(dir, "game"), assets);
            string shell = Path.Combine(AppContext.BaseDirectory, "quandle.dll");
            string self = Path.Combine(AppContext.BaseDirectory, "Quandle.Bench.dll");

            double reference = Best(() => Time(self, "raylib-window"));
            double firstFrame = Best(() => Time(shell, "run", "--frames", "1", "--data", Path.Combine(dir, "empty"), "--assets", Path.Combine(dir, "none")));
            string installed = Path.Combine(dir, "installed");
            Time(shell, "run", "--data", installed, "--assets", assets); // install once
            double toVersionInstalled = Best(() => Time(shell, "run", "--data", installed, "--assets", assets));
            int n = 0;
            double toVersionFirstRun = Best(() => Time(shell, "run", "--data", Path.Combine(dir, "fresh" + n++), "--assets", assets));

            Console.WriteLine($"plain Raylib window, launch to first frame: {reference * 1000:F0} ms (reference)");
            Console.WriteLine($"shell, launch to first frame:              {firstFrame * 1000:F0} ms, ratio {firstFrame / reference:F2}");
            Console.WriteLine($"shell, launch to OnVersion (installed):    {toVersionInstalled * 1000:F0} ms, ratio {toVersionInstalled / reference:F2}");
            Console.WriteLine($"shell, launch to OnVersion (first run, 50 MB archive): {toVersionFirstRun * 1000:F0} ms, ratio {toVersionFirstRun / reference:F2}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The reference: a window that draws one frame and closes.</summary>
    public static int PlainWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "reference");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }

    private static double Best(Func<double> run)
    {
        double best = double.MaxValue;
        for (int i = 0; i < Runs; i++) best = Math.Min(best, run());
        return best;
    }

    private static double Time(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>A game whose "Version.OnVersion" quits at once, with 50 MB of resources beside its scripts.</summary>
    private static void PackGame(string src, string assets)
    {
        foreach (var lua in new[] { "lua", "lua64" })
        {
            Directory.CreateDirectory(Path.Combine(src, lua));
            File.WriteAllText(Path.Combine(src, lua, "LuaHost.lua"), "-- no beats needed here\n");
            File.WriteAllText(Path.Combine(src, lua, "Version.lua"), "Version = {}\nfunction Version.OnVersion() Engine.Application.Quit() end\n");
        }
        File.WriteAllText(Path.Combine(src, AppConfig.DataName + ".txt"), AppConfig.VersionCode);
        var rng = new Random(11);
        var chunk = new byte[1 << 20];
        Directory.CreateDirectory(Path.Combine(src, "res"));
        for (int i = 0; i < 50; i++)
        {
            rng.NextBytes(chunk);
            File.WriteAllBytes(Path.Combine(src, "res", $"blob{i:D2}.bin"), chunk);
        }
        Directory.CreateDirectory(assets);
        ZipFileUtility.Compress(src, Path.Combine(assets, AppConfig.DataName + ".data"), null);
    }
}
