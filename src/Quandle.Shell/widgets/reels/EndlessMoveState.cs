namespace Framework;

/// <summary>The phases of a constant-speed reel.</summary>
public enum EndlessMoveState
{
    Idle = 0,
    Moving = 1,
    Stop = 2,
    /// <summary>Past the stop point, overshooting at 0.8 of the speed.</summary>
    Stopping1 = 3,
    /// <summary>Coming back at 0.4 of the speed.</summary>
    Stopping2 = 4,
}
