namespace Quandle.DemoServer.Game;

/// <summary>Who sits on a seat (a bot has no session) and what they staked this round.</summary>
public sealed class TableSeat
{
    public TableSeat(Account account, Gateway.Session? session)
    {
        Account = account;
        Session = session;
    }

    public Account Account { get; }
    public Gateway.Session? Session { get; set; }

    /// <summary>The player left with stakes on the table; the seat empties after the result.</summary>
    public bool Leaving { get; set; }
    public long[] Stakes { get; } = new long[DragonTiger.Areas];
    public long TotalStake => Stakes[0] + Stakes[1] + Stakes[2];
}
