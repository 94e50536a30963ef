using System.Diagnostics;

namespace Quandle.Platform.Time;

/// <summary>Wall-clock time for the window.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
