using System.Runtime.InteropServices;

namespace Quandle.Bench;

/// <summary>The calling thread's own CPU time (Linux and other POSIX systems), for figures that a shared machine's other work should not move.</summary>
public static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    /// <summary>Seconds of CPU time this thread has used; wall time where the clock is not there.</summary>
    public static double Seconds()
    {
        if (OperatingSystem.IsWindows() || ClockGetTime(ClockThreadCpuTime, out var t) != 0)
            return System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}
