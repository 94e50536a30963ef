namespace Quandle.DemoServer.Game;

/// <summary>
/// The rules of the demo's card game. One card to Dragon, one to Tiger; the higher rank wins (ace low),
/// equal ranks are a tie. Dragon and Tiger pay 1:1; Tie pays 8:1; on a tie, Dragon and Tiger bets
/// lose half their stake.
/// </summary>
public static class DragonTiger
{
    public const byte Dragon = 0;
    public const byte Tiger = 1;
    public const byte Tie = 2;
    public const int Areas = 3;

    public static byte Winner(Card dragon, Card tiger) =>
        dragon.Rank > tiger.Rank ? Dragon : tiger.Rank > dragon.Rank ? Tiger : Tie;

    /// <summary>What a stake on <paramref name="area"/> returns (stake included) when <paramref name="winner"/> won.</summary>
    public static long Payout(byte area, long stake, byte winner)
    {
        if (area == winner) return area == Tie ? stake * 9 : stake * 2;
        if (winner == Tie) return stake / 2;
        return 0;
    }
}
