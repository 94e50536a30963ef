namespace Quandle.DemoServer.Game;

/// <summary>The latest wins of the tables (the lobby's ticker shows them), newest first; it starts with the world's players' wins.</summary>
public sealed class WinnerFeed
{
    public const int Size = 20;

    private readonly LinkedList<(string Name, long Amount, string Table)> _wins = new();

    public WinnerFeed(Leaderboard board, IReadOnlyList<Table> tables, Random random)
    {
        for (int i = 0; i < 8; i++)
        {
            var table = tables[random.Next(tables.Count)];
            Record(board.NameAt(random.Next(50)), table.MaxBet * (1 + random.Next(8)), table.Name);
        }
    }

    /// <summary>A win of <paramref name="amount"/> chips (more than the stake) at a table.</summary>
    public void Record(string name, long amount, string table)
    {
        if (amount <= 0) return;
        _wins.AddFirst((name, amount, table));
        while (_wins.Count > Size) _wins.RemoveLast();
    }

    public IReadOnlyCollection<(string Name, long Amount, string Table)> Latest => _wins;
}
