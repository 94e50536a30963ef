using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quandle.Bench.PeerLove;

/// <summary>
/// One timed run of a benchmark program: started with the workload in its environment, it counts its own frames
/// over wall time and prints "fps F frames N seconds S [main_ms M other_ms O] quads Q" before it exits (M and O: the
/// CPU time a frame took on the main thread and on the process's other threads); this reads that line.
/// </summary>
public static partial class FrameRateRun
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(3);

    [GeneratedRegex(@"^fps (?<fps>[0-9.]+) frames (?<frames>\d+) seconds [0-9.]+(?: main_ms (?<main>[0-9.]+) other_ms (?<other>-?[0-9.]+))? quads (?<quads>\d+)$", RegexOptions.Multiline)]
    private static partial Regex ReportLine();

    /// <summary>What one run reports: frames a second, and the CPU milliseconds a frame took on the main thread and on the others (NaN where not measured).</summary>
    public readonly record struct Report(double Fps, double MainMs, double OtherMs);

    /// <summary>What the program reports for <paramref name="quads"/> quads over <paramref name="seconds"/> s.</summary>
    public static Report Measure(string program, IEnumerable<string> args, int quads, int seconds, string? sprite = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PEER_QUADS"] = quads.ToString(CultureInfo.InvariantCulture);
        psi.Environment["PEER_SECONDS"] = seconds.ToString(CultureInfo.InvariantCulture);
        if (sprite is not null) psi.Environment["PEER_SPRITE"] = sprite;
        // Mesa: no waiting for vertical blank, whatever the program asks for.
        psi.Environment["vblank_mode"] = "0";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(s_timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} ran past {s_timeout.TotalMinutes} minutes");
        }
        var m = ReportLine().Match(stdout.Result);
        if (!m.Success || m.Groups["quads"].Value != psi.Environment["PEER_QUADS"])
            throw new InvalidOperationException($"{program} (exit code {p.ExitCode}) printed no frame rate for {quads} quads:\n{Tail(stdout.Result)}{Tail(stderr.Result)}");
        double Number(string group) => m.Groups[group].Success ? double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new Report(Number("fps"), Number("main"), Number("other"));
    }

    private static string Tail(string text) => text.Length <= 2000 ? text : "..." + text[^2000..];
}
