namespace Quandle.Bench.Soak;

/// <summary>What the bots of one process did, counted with interlocked increments.</summary>
internal sealed class BotTally
{
    public int Logins;
    public int Visits;
    public int Rounds;
    public int Bets;
    public int Errors;

    public override string ToString() =>
        $"bots: {Volatile.Read(ref Logins)} logins, {Volatile.Read(ref Visits)} visits, {Volatile.Read(ref Rounds)} rounds, {Volatile.Read(ref Bets)} bets, {Volatile.Read(ref Errors)} errors";
}
