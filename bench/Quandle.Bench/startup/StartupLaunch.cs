using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quandle.Platform.App;

namespace Quandle.Bench.Startup;

/// <summary>
/// One launch of a program that writes the start-up trace: it is given its launch time on the shared monotonic
/// clock (<see cref="StartupTrace.EnvironmentSwitch"/>), so each step's time stamp counts from the launch
/// exactly; the whole run, launch to exit, is timed from outside.
/// </summary>
public sealed partial class StartupLaunch
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(2);

    [GeneratedRegex(@"^startup:\s+(?<at>[0-9.]+) ms \+\s*(?<took>[0-9.]+) (?<step>.+)$", RegexOptions.Multiline)]
    private static partial Regex TraceLine();

    private StartupLaunch(IReadOnlyList<(string Step, double At, double Took)> steps, double whole, int exitCode, IReadOnlyList<string> errors)
    {
        Steps = steps;
        WholeMs = whole;
        ExitCode = exitCode;
        Errors = errors;
    }

    /// <summary>The error lines the program logged ("[E] ..."): a start that is measured should have none.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>The trace's steps in order: when each ended (ms from the launch) and how long it took.</summary>
    public IReadOnlyList<(string Step, double At, double Took)> Steps { get; }

    /// <summary>Launch to exit, in milliseconds.</summary>
    public double WholeMs { get; }

    public int ExitCode { get; }

    /// <summary>When <paramref name="step"/> ended, in ms from the launch; throws when the run never got there.</summary>
    public double At(string step)
    {
        foreach (var s in Steps)
            if (s.Step == step) return s.At;
        throw new InvalidOperationException($"the run (exit code {ExitCode}) never reached '{step}'; its steps: {string.Join(", ", Steps.Select(s => s.Step))}");
    }

    public static StartupLaunch Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        long launch = Stopwatch.GetTimestamp();
        psi.Environment[StartupTrace.EnvironmentSwitch] = launch.ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(s_timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} ran past {s_timeout.TotalMinutes} minutes");
        }
        p.WaitForExit();
        double whole = Stopwatch.GetElapsedTime(launch).TotalMilliseconds;
        var steps = new List<(string, double, double)>();
        foreach (Match m in TraceLine().Matches(stderr.Result))
            steps.Add((m.Groups["step"].Value.TrimEnd('\r'), double.Parse(m.Groups["at"].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups["took"].Value, CultureInfo.InvariantCulture)));
        _ = stdout.Result;
        var errors = stderr.Result.Split('\n').Where(l => l.StartsWith("[E]", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')).ToArray();
        return new StartupLaunch(steps, whole, p.ExitCode, errors);
    }
}
