namespace Quandle.DemoServer.Game;

/// <summary>Results of a bet; the server enforces each rule.</summary>
public static class BetResult
{
    public const byte Ok = 0;
    public const byte NotSeated = 1;
    public const byte NotBettingTime = 2;
    public const byte BadArea = 3;
    public const byte OutsideLimits = 4;
    public const byte NotEnoughChips = 5;
}
