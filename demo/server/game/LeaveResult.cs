namespace Quandle.DemoServer.Game;

/// <summary>Results of leaving a seat.</summary>
public static class LeaveResult
{
    public const byte Ok = 0;
    public const byte NotSeated = 1;
}
