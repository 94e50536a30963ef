namespace Framework;

/// <summary>Where a <see cref="UISwapOrderRollScrollView"/> counter cell stands.</summary>
public enum OrderRollState
{
    Idle = 0,
    Moving = 1,
    /// <summary>Stopped exactly on the requested number.</summary>
    Stop = 2,
}
