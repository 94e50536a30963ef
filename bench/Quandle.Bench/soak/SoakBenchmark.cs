using System.Diagnostics;
using System.Globalization;
using Quandle.DemoLauncher;

namespace Quandle.Bench.Soak;

/// <summary>
/// The demo game played for a long while: the packed game in a headless shell, clicked through by a
/// scripted player against the demo server (its own process, with its bots on the tables), with protocol
/// bots (another process) visiting the same tables. Every minute it prints the shell's resident memory, its
/// .NET and Lua heaps, and the highest counts of the minute of live script handles, pooled nodes, running
/// tweens, frame tasks and scene nodes; at the end it says which of them grew after the baseline minute
/// (the fifth, or an earlier one in a run too short for it), and the run fails when one did.
/// Run by name only: <c>bench/run soak [--minutes N] [--bots N]</c> (30 minutes and 3 bots by default).
/// </summary>
public static class SoakBenchmark
{
    private const int BaselineMinute = 5;

    public static int Run(string[] args)
    {
        if (!TryParse(args, out int minutes, out int botCount, out string error))
        {
            Console.Error.WriteLine($"soak: {error}\nusage: bench/run soak [--minutes N] [--bots N]");
            return 64;
        }
        int baseline = minutes > BaselineMinute ? BaselineMinute : Math.Max(1, minutes / 2);
        string work = Directory.CreateTempSubdirectory("quandle-soak-").FullName;
        try
        {
            Console.WriteLine($"soak: packing the demo game");
            string assets = DemoGameBuild.Pack(work);
            var start = new DemoServerStartInfo
            {
                Server = typeof(Quandle.DemoServer.DemoServer).Assembly.Location, Bind = "127.0.0.1", Bots = 2,
                ExitWithStdin = true, LogFile = Path.Combine(work, "server.log"), StopTimeout = TimeSpan.FromSeconds(10),
            };
            using var server = DemoServerProcess.StartReady(start, TimeSpan.FromSeconds(30));
            string apiUrl = $"http://127.0.0.1:{server.HttpPort}/api.php";
            using var bots = BotCrowd.Start(apiUrl, botCount, seed: 1000);
            using var shell = new SoakShell(assets, Path.Combine(work, "data"), apiUrl);
            var player = new ShellPlayer(shell, seed: 7);
            var gauges = new SoakGauges(shell);
            Console.WriteLine($"soak: {minutes} minutes; the demo server on 127.0.0.1:{server.HttpPort} (2 bots a table), {botCount} protocol bots, the shell clicked by a scripted player; baseline minute {baseline}");
            Console.WriteLine("  min  rss MB (anon/file/shared)  gc MB  heap MB  lua MB  handles  pooled  tweens  tasks  nodes  files | player: logins visits bets, place | errors | bots");
            var clock = Stopwatch.StartNew();
            long nextSecond = 1000, nextMinute = 60_000;
            int stalls = 0;
            for (int minute = 1; minute <= minutes;)
            {
                shell.Frame();
                player.Tick();
                if (clock.ElapsedMilliseconds < nextSecond) continue;
                nextSecond += 1000;
                gauges.SampleCounts();
                if (clock.ElapsedMilliseconds < nextMinute) continue;
                nextMinute += 60_000;
                gauges.CloseMinute();
                bool stalled = player.SecondsInPlace > 120;
                if (stalled) stalls++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {minute,3} {Last(gauges.Rss),7:F1} {"(" + gauges.ResidentParts + ")",-19} {Last(gauges.Committed),6:F1} {Last(gauges.Heap),8:F1} {Last(gauges.LuaHeap),7:F2} {Last(gauges.Handles),8:F0} {Last(gauges.Pooled),7:F0} {Last(gauges.Tweens),7:F0} {Last(gauges.Tasks),6:F0} {Last(gauges.Nodes),6:F0} {Last(gauges.Files),6:F0} | {player.Logins,6} {player.Visits,6} {player.Bets,4}, {player.Place}{(stalled ? $" (STALLED {player.SecondsInPlace:F0} s)" : "")} | {shell.Log.Errors} | {bots.Tally}"));
                foreach (string line in shell.Log.TakeLatest()) Console.WriteLine("      error: " + line);
                minute++;
            }

            Console.WriteLine($"soak: growth after minute {baseline}, against minute {baseline}:");
            int grew = 0;
            foreach (var series in gauges.All)
            {
                Console.WriteLine("  " + series.Verdict(baseline));
                Console.WriteLine("      (" + series.Why + ")");
                if (series.Grew(baseline)) grew++;
            }
            bool played = player.Visits > 0 && player.Bets > 0;
            Console.WriteLine($"soak: the player clicked {player.Clicks} times, logged in {player.Logins} times, visited {player.Visits} tables ({player.VisitsWithPlayers} with protocol bots seated, {player.VisitsWithServerBots} with the server's bots) and placed {player.Bets} bets; {bots.Tally}");
            Console.WriteLine($"soak: {(grew == 0 ? "nothing grew" : $"{grew} figure(s) grew")}; {shell.Log.Errors} error lines in the shell's log; {stalls} minutes ended stalled");
            return grew == 0 && played && stalls == 0 && shell.Log.Errors == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double Last(SoakSeries s) => s.Minutes[^1];

    private static bool TryParse(string[] args, out int minutes, out int bots, out string error)
    {
        minutes = 30;
        bots = 3;
        error = string.Empty;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--minutes" or "--bots") || i + 1 >= args.Length
                || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < (args[i] == "--bots" ? 0 : 1))
            {
                error = $"'{args[i]}' is not an option of the soak, or its value is missing or not a whole number ({(args[i] == "--bots" ? "0 or more" : "1 or more")})";
                return false;
            }
            if (args[i] == "--minutes") minutes = n;
            else bots = n;
            i++;
        }
        return true;
    }
}
