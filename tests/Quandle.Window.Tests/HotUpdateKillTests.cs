using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Framework;
using Quandle.Platform.Assets;
using Xunit.Abstractions;

namespace Quandle.Window.Tests;

/// <summary>
/// The shell process (headless, real time) runs an installed game whose "Version.OnVersion" asks for a hot
/// update from a loopback HTTP server; it is killed with SIGKILL at random moments of that update: any time
/// from its start, while the archive is staged, and while the journalled moves run. Each killed data folder
/// is started again: the restarted shell must find the old game or the new one, whole, file for file, and
/// run that game's scripts.
/// </summary>
public sealed class HotUpdateKillTests : IDisposable
{
    private const int Kills = 30;
    private const int AtOnce = 3;
    private const int ResFiles = 800;
    private const int AddedFiles = 60;
    private const string UrlVariable = "QUANDLE_TEST_UPDATE_URL";

    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-hotkill-").FullName;
    private readonly ITestOutputHelper _output;

    public HotUpdateKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Assets => Path.Combine(_dir, "assets");

    private static string VersionScript(string version) => $$"""
        Version = {}
        function Version.OnVersion()
          print("version {{version}}")
          io.stdout:flush()
          local url = os.getenv("{{UrlVariable}}")
          if url and "{{version}}" == "old" then Extension.XUtils.GetAppManager():DownloadGameRes(url, 3000) end
        end
        """;

    /// <summary>Writes a game version's source tree: scripts for both widths, many bundles, the marker.</summary>
    private string WriteGame(string version, int seed, bool withAdded)
    {
        string src = Path.Combine(_dir, "src-" + version);
        string luaHost = File.ReadAllText(Path.Combine(DemoBuild.RepoRoot(), "tests", "lua", "LuaHost.lua"));
        foreach (var lua in new[] { "lua", "lua64" })
        {
            Directory.CreateDirectory(Path.Combine(src, lua));
            File.WriteAllText(Path.Combine(src, lua, "LuaHost.lua"), luaHost);
            File.WriteAllText(Path.Combine(src, lua, "Version.lua"), VersionScript(version));
        }
        var random = new Random(seed);
        Directory.CreateDirectory(Path.Combine(src, "res", "extra"));
        for (int i = 0; i < ResFiles; i++) File.WriteAllBytes(Path.Combine(src, "res", $"b{i:D4}.ass"), Bytes(random, 512 + random.Next(3584)));
        if (withAdded)
            for (int i = 0; i < AddedFiles; i++) File.WriteAllBytes(Path.Combine(src, "res", "extra", $"n{i:D3}.ass"), Bytes(random, 2048));
        return src;
    }

    private static byte[] Bytes(Random random, int size)
    {
        var b = new byte[size];
        random.NextBytes(b);
        return b;
    }

    /// <summary>SHA-256 of every file under root, by relative path.</summary>
    private static SortedDictionary<string, string> Tree(string root)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return map;
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            map[Path.GetRelativePath(root, file).Replace('\\', '/')] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        return map;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static ProcessStartInfo Shell(string data, string assets, string? updateUrl, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quandle.dll"));
        foreach (string a in new[] { "run", "--headless", "--data", data, "--assets", assets }.Concat(extra)) psi.ArgumentList.Add(a);
        if (updateUrl is null) psi.Environment.Remove(UrlVariable);
        else psi.Environment[UrlVariable] = updateUrl;
        return psi;
    }

    /// <summary>
    /// A run that starts the installed game (unpacking it first when it must) and is stopped by SIGTERM, the way a
    /// player's Ctrl+C ends it, once its scripts have reported their version; returns that version. The frame count
    /// is only a bound: a fixed small count would race the unpacking worker on a busy machine.
    /// </summary>
    private static string StartOnce(string data, string assets)
    {
        using var p = new Process { StartInfo = Shell(data, assets, null, "--frames", "10000000") };
        var lines = new ConcurrentQueue<string>();
        using var reported = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lines.Enqueue(e.Data);
            if (e.Data.StartsWith("version ", StringComparison.Ordinal)) reported.Set();
        };
        p.Start();
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            var waited = Stopwatch.StartNew();
            while (!reported.Wait(50) && !p.HasExited)
                if (waited.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the shell never reported its version");
            if (reported.IsSet)
                using (var term = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) term.WaitForExit();
            if (!p.WaitForExit(30_000)) throw new TimeoutException("the shell did not finish its start");
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
        p.WaitForExit();
        string stdout = string.Join('\n', lines);
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
        var versions = lines.Where(l => l.StartsWith("version ", StringComparison.Ordinal)).ToList();
        Assert.True(versions.Count == 1, $"expected one version line, got: {stdout}\n{stderr.Result}");
        return versions[0]["version ".Length..].Trim();
    }

    /// <summary>When the watched things of one hot-update run were first seen, in seconds from the process start.</summary>
    private sealed class Timeline
    {
        public double Staging = double.NaN, Journal = double.NaN, JournalGone = double.NaN, NewVersion = double.NaN;
    }

    private enum KillAt { AnyTime, WhileStaging, WhileMoving, Never }

    private sealed record Outcome(string Version, bool JournalLeft, bool StagingLeft, double KilledAt, KillAt Mode);

    /// <summary>
    /// Starts the shell with the update URL and watches the data folder (spinning, so short phases are seen);
    /// kills it when the chosen moment comes (or once the new game reports, for <see cref="KillAt.Never"/>).
    /// </summary>
    private static (Timeline Seen, bool JournalLeft, bool StagingLeft, double KilledAt) RunAndKill(
        string data, string assets, string url, KillAt mode, double delay)
    {
        string gameData = Path.Combine(data, "GameFramework");
        string staging = Path.Combine(gameData, AppConfig.DataName + "_hotfix.staging");
        string journal = Path.Combine(gameData, AppConfig.DataName + "_hotfix.journal");
        var seen = new Timeline();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(Shell(data, assets, url))!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Trim() == "version new" && double.IsNaN(Volatile.Read(ref seen.NewVersion))) Volatile.Write(ref seen.NewVersion, clock.Elapsed.TotalSeconds);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        double killAt = mode == KillAt.AnyTime ? delay : double.PositiveInfinity;
        while (clock.Elapsed.TotalSeconds < 30)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (double.IsNaN(seen.Staging) && Directory.Exists(staging)) seen.Staging = now;
            bool journalThere = File.Exists(journal);
            if (double.IsNaN(seen.Journal) && journalThere) seen.Journal = now;
            if (!double.IsNaN(seen.Journal) && double.IsNaN(seen.JournalGone) && !journalThere) seen.JournalGone = now;
            if (mode == KillAt.WhileStaging && !double.IsNaN(seen.Staging) && double.IsInfinity(killAt)) killAt = seen.Staging + delay;
            if (mode == KillAt.WhileMoving && !double.IsNaN(seen.Journal) && double.IsInfinity(killAt)) killAt = seen.Journal + delay;
            bool done = !double.IsNaN(Volatile.Read(ref seen.NewVersion));
            if (now >= killAt || done || p.HasExited) break;
        }
        double killedAt = clock.Elapsed.TotalSeconds;
        if (!p.HasExited) p.Kill(); // SIGKILL: no clean-up code of the shell runs
        p.WaitForExit();
        Assert.False(clock.Elapsed.TotalSeconds >= 30, "the hot update did not finish within 30 s");
        return (seen, File.Exists(journal), Directory.Exists(staging), killedAt);
    }

    [SkippableFact]
    public void A_hot_update_killed_at_any_moment_leaves_the_old_or_the_new_game_whole()
    {
        // The executable installs only updates signed with the key it carries: the demo's, which the build
        // made and this test signs with, or one given to the build, which it cannot sign for.
        bool carriesKey = typeof(Quandle.Host.HostOptions).Assembly.GetManifestResourceInfo("Quandle.update-public-key.txt") is not null;
        string? signingKey = DemoBuild.UpdateKeyFile();
        Skip.If(carriesKey && signingKey is null, "the executable carries an update key of its own, whose private half this test does not have");
        string oldSrc = WriteGame("old", 1, withAdded: false);
        File.WriteAllText(Path.Combine(oldSrc, AppConfig.DataName + ".txt"), AppConfig.VersionCode);
        Directory.CreateDirectory(Assets);
        ZipFileUtility.Compress(oldSrc, Path.Combine(Assets, AppConfig.DataName + ".data"), null);
        // The update changes every file but the marker and adds some: any mix shows.
        string newSrc = WriteGame("new", 2, withAdded: true);
        string update = Path.Combine(_dir, "update.data");
        if (carriesKey)
        {
            using var key = UpdateSigningKeys.ImportPrivateKeyPem(File.ReadAllText(signingKey!), signingKey!);
            SignedArchiveWriter.Write(newSrc, update, ConstMap.SecretKey, key);
        }
        else
        {
            ZipFileUtility.Compress(newSrc, update, null);
        }
        using var server = new OneFileServer(File.ReadAllBytes(update));

        // The installed old game, made by a real first run, copied for every kill.
        string installed = Path.Combine(_dir, "installed");
        Assert.Equal("old", StartOnce(installed, Assets));
        var oldTree = Tree(Path.Combine(installed, "GameFramework"));
        // The marker, the note of the installed archive, lua/LuaHost.lua, lua/Version.lua and the bundles.
        Assert.Equal(4 + ResFiles, oldTree.Count);

        // One run left alone: what the new game looks like, and how long each phase takes.
        string calibration = Path.Combine(_dir, "calibration");
        CopyTree(installed, calibration);
        var (cal, _, _, _) = RunAndKill(calibration, Assets, server.Url, KillAt.Never, 0);
        Assert.False(double.IsNaN(cal.NewVersion), "the hot update never reported the new version");
        Assert.False(double.IsNaN(cal.Staging) || double.IsNaN(cal.Journal), "the staging folder and the journal were never seen");
        var newTree = Tree(Path.Combine(calibration, "GameFramework"));
        Assert.Equal(oldTree.Count + AddedFiles, newTree.Count);
        Assert.Equal("new", StartOnce(calibration, Assets));
        Assert.Equal(newTree, Tree(Path.Combine(calibration, "GameFramework")));
        double stagingTime = Math.Max(0.005, cal.Journal - cal.Staging);
        double movingTime = Math.Max(0.002, (double.IsNaN(cal.JournalGone) ? cal.NewVersion : cal.JournalGone) - cal.Journal);

        var random = new Random(Environment.TickCount);
        var plans = Enumerable.Range(0, Kills).Select(i =>
        {
            var mode = (KillAt)(i % 3);
            double delay = mode switch
            {
                KillAt.AnyTime => random.NextDouble() * cal.NewVersion * 1.1,
                KillAt.WhileStaging => random.NextDouble() * stagingTime * 1.2,
                _ => random.NextDouble() * movingTime * 1.2,
            };
            return (Index: i, Mode: mode, Delay: delay);
        }).ToList();

        var outcomes = new ConcurrentBag<Outcome>();
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(plans, new ParallelOptions { MaxDegreeOfParallelism = AtOnce }, plan =>
        {
            string data = Path.Combine(_dir, "kill" + plan.Index);
            CopyTree(installed, data);
            var (_, journalLeft, stagingLeft, killedAt) = RunAndKill(data, Assets, server.Url, plan.Mode, plan.Delay);
            try
            {
                string version = StartOnce(data, Assets);
                var tree = Tree(Path.Combine(data, "GameFramework"));
                var expected = version == "new" ? newTree : oldTree;
                if (!tree.SequenceEqual(expected))
                {
                    var differing = tree.Keys.Union(expected.Keys).Where(k => tree.GetValueOrDefault(k) != expected.GetValueOrDefault(k)).Take(5);
                    failures.Add($"kill {plan.Index} ({plan.Mode} at {killedAt:0.000} s): the '{version}' game is not whole; differs at {string.Join(", ", differing)}");
                }
                outcomes.Add(new Outcome(version, journalLeft, stagingLeft, killedAt, plan.Mode));
            }
            catch (Exception ex)
            {
                failures.Add($"kill {plan.Index} ({plan.Mode} at {killedAt:0.000} s): {ex.Message}");
            }
            Directory.Delete(data, true);
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        string summary = $"{outcomes.Count(o => o.Version == "old")} old, {outcomes.Count(o => o.Version == "new")} new; " +
                         $"{outcomes.Count(o => o.JournalLeft)} killed with a journal, {outcomes.Count(o => o.StagingLeft && !o.JournalLeft)} while staging";
        _output.WriteLine($"calibration: staging seen at {cal.Staging:0.000} s, journal {cal.Journal:0.000} s, journal gone {cal.JournalGone:0.000} s, new game {cal.NewVersion:0.000} s");
        _output.WriteLine(summary);
        foreach (var o in outcomes.OrderBy(o => o.Mode).ThenBy(o => o.KilledAt))
            _output.WriteLine($"  {o.Mode,-12} killed at {o.KilledAt:0.0000} s: {o.Version}{(o.JournalLeft ? ", journal left" : o.StagingLeft ? ", staging left" : "")}");
        Assert.Equal(Kills, outcomes.Count);
        // The kills must have struck the phases that matter, or the test proves nothing.
        Assert.True(outcomes.Any(o => o.JournalLeft), "no kill struck while the moves ran: " + summary);
        Assert.True(outcomes.Any(o => o.StagingLeft && !o.JournalLeft), "no kill struck while staging: " + summary);
        Assert.Contains(outcomes, o => o.Version == "old");
    }

    /// <summary>A loopback HTTP server that serves one archive at every path.</summary>
    private sealed class OneFileServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        public OneFileServer(byte[] body)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/update.data";
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    try
                    {
                        var ctx = await _listener.GetContextAsync();
                        _ = Task.Run(async () =>
                        {
                            try
                            {
                                ctx.Response.ContentLength64 = body.Length;
                                await ctx.Response.OutputStream.WriteAsync(body);
                                ctx.Response.Close();
                            }
                            catch (Exception) { /* the shell was killed mid-download */ }
                        });
                    }
                    catch (Exception) { return; }
                }
            });
        }

        public string Url { get; }

        public void Dispose() => _listener.Close();
    }
}
