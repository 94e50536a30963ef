namespace Quandle.Platform.Time;

/// <summary>Source of monotonic seconds for the frame loop.</summary>
public interface IClock
{
    double Now { get; }
}
