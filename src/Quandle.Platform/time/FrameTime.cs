namespace Quandle.Platform.Time;

/// <summary>The engine's view of time for the current frame.</summary>
public sealed class FrameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since start at the beginning of this frame.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>The same time kept in double precision, so long sessions and timers do not drift.</summary>
    public double TimeAsDouble { get; internal set; }

    public float DeltaTime { get; internal set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled time of the last fixed step.</summary>
    public float FixedTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>A long hitch is cut to this many seconds so the fixed steps cannot snowball.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; internal set; }

    public float RealtimeSinceStartup { get; internal set; }

    public bool InFixedStep { get; internal set; }
}
