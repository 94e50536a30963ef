namespace Quandle.DemoServer.Game;

/// <summary>Results of taking a seat.</summary>
public static class SitResult
{
    public const byte Ok = 0;
    public const byte NoSuchTable = 1;
    public const byte TableFull = 2;
    public const byte NotEnoughChips = 3;
    public const byte AlreadySeated = 4;
}
