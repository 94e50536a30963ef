using System.Diagnostics;
using System.Globalization;

namespace Quandle.Platform.App;

/// <summary>
/// Time stamps of the steps of one start-up, counted from the process's launch, for finding where start-up time
/// goes. A trace made with a writer prints one line a step as the step ends ("startup: 123.4 ms +5.6 step"); the
/// one made without (<see cref="Off"/>) records nothing, so the marks cost nothing in a normal run.
/// </summary>
public sealed class StartupTrace
{
    /// <summary>
    /// The environment switch that turns the trace on in any run (its lines go to standard error). Its value may be
    /// the launch time on the stopwatch's clock (<see cref="Stopwatch.GetTimestamp"/>, read by the launching process
    /// as it starts this one: on Linux the clock is the system's monotonic one, shared by all processes), which is
    /// exact where the process's own start time is kept to a hundredth of a second.
    /// </summary>
    public const string EnvironmentSwitch = "QUANDLE_STARTUP_TRACE";

    /// <summary>The start of every trace line.</summary>
    public const string LinePrefix = "startup: ";

    private readonly TextWriter? _writer;
    private readonly long _launch;
    private long _last;

    private StartupTrace(TextWriter? writer, long launch = 0)
    {
        _writer = writer;
        if (writer is null) return;
        _launch = launch > 0 ? launch : LaunchTimestamp();
        _last = _launch;
    }

    /// <summary>The trace that records nothing.</summary>
    public static StartupTrace Off { get; } = new(null);

    /// <summary>A trace whose lines go to <paramref name="writer"/>.</summary>
    public static StartupTrace To(TextWriter writer) => new(writer);

    /// <summary>A trace to standard error when the environment switch is set or <paramref name="debug"/> asks for one; otherwise <see cref="Off"/>.</summary>
    public static StartupTrace FromEnvironment(bool debug)
    {
        string? value = Environment.GetEnvironmentVariable(EnvironmentSwitch);
        if (!debug && string.IsNullOrEmpty(value)) return Off;
        // A launch time given by the launcher counts only if it lies in the last minute.
        long now = Stopwatch.GetTimestamp();
        bool given = long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long launch)
                     && launch < now && now - launch < 60 * Stopwatch.Frequency;
        return new StartupTrace(Console.Error, given ? launch : 0);
    }

    public bool IsOn => _writer is not null;

    /// <summary>Notes that <paramref name="step"/> ended now.</summary>
    public void Mark(string step)
    {
        if (_writer is null) return;
        long now = Stopwatch.GetTimestamp();
        double at = Milliseconds(now - _launch), took = Milliseconds(now - _last);
        _last = now;
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}{at,7:F1} ms +{took,6:F1} {step}"));
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// When the process was launched, on the stopwatch's clock. Linux gives the start in clock ticks since boot
    /// (/proc/self/stat), on the monotonic clock the stopwatch reads, to a hundredth of a second; elsewhere, or
    /// when that cannot be read, the trace counts from its own creation.
    /// </summary>
    private static long LaunchTimestamp()
    {
        long now = Stopwatch.GetTimestamp();
        if (!OperatingSystem.IsLinux()) return now;
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // The command name (field 2) is in parentheses and may hold spaces: count fields after its end.
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Field 22, the start time, is the 20th after the command name.
            long ticks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            string uptime = File.ReadAllText("/proc/uptime");
            double upSeconds = double.Parse(uptime[..uptime.IndexOf(' ')], CultureInfo.InvariantCulture);
            // The uptime and the monotonic clock differ by the time spent suspended: measure the age, not the date.
            double ageSeconds = upSeconds - ticks / 100.0;
            if (ageSeconds < 0 || ageSeconds > 60) return now;
            return now - (long)(ageSeconds * Stopwatch.Frequency);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return now;
        }
    }
}
