namespace Framework;

/// <summary>The phases of the accelerating reel.</summary>
public enum SmoothMoveState
{
    Idle = 0,
    /// <summary>Accelerating towards the run speed.</summary>
    Starting = 1,
    Moving = 2,
    /// <summary>The full-speed cycles after the stop request.</summary>
    Stop = 3,
    /// <summary>Running on to the stop row.</summary>
    Stopping1 = 4,
    /// <summary>Kept for the scripts' numbering; the reel never enters it.</summary>
    Stopping2 = 5,
}
