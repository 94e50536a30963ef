using Quandle.DemoServer.Gateway;

namespace Quandle.DemoServer.Game;

/// <summary>A table of the lobby: its limits, seats, the phase of its round and the stakes on it.</summary>
public sealed class Table
{
    public const byte Idle = 0;
    public const byte Betting = 1;
    public const byte Showing = 2;

    public Table(int id, string name, int minBet, int maxBet, int seatCount)
    {
        Id = id;
        Name = name;
        MinBet = minBet;
        MaxBet = maxBet;
        Seats = new TableSeat?[seatCount];
    }

    public int Id { get; }
    public string Name { get; }
    public int MinBet { get; }
    public int MaxBet { get; }
    public TableSeat?[] Seats { get; }
    public byte Phase { get; set; } = Idle;
    public int RoundId { get; set; }
    public long PhaseEndsAt { get; set; }

    public int Occupied => Seats.Count(s => s is not null);

    public bool HasHumans => Seats.Any(s => s is { Session: not null });

    public int FreeSeat() => Array.FindIndex(Seats, s => s is null);

    /// <summary>The seat the account holds at this table (one at most), or -1.</summary>
    public int SeatOf(Account account) => Array.FindIndex(Seats, s => s?.Account == account);

    public IEnumerable<Session> Humans()
    {
        foreach (var s in Seats)
            if (s?.Session is { IsClosed: false } session) yield return session;
    }
}
