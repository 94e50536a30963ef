namespace Quandle.DemoServer.Game;

/// <summary>
/// The chips leaderboard: 1,000 players of the demo's world (made once from the server's seed, richest first)
/// ranked together with the players online, of whom the ones rich enough take places on the board.
/// </summary>
public sealed class Leaderboard
{
    public const int Size = 1000;
    public const int MaxPage = 100;

    private static readonly string[] First = { "Ari", "Bima", "Citra", "Dewi", "Eka", "Fajar", "Gita", "Hadi", "Indah", "Joko", "Kiki", "Lina", "Made", "Nanda", "Oka", "Putri", "Rama", "Sari", "Tono", "Wulan" };
    private static readonly string[] Last = { "Lucky", "Ace", "Dragon", "Tiger", "Jade", "Gold", "Royal", "Star", "King", "Queen" };

    private readonly (string Name, long Chips)[] _world;

    public Leaderboard(Random random)
    {
        _world = new (string, long)[Size];
        long chips = 2_500_000;
        for (int i = 0; i < Size; i++)
        {
            string name = First[random.Next(First.Length)] + " " + Last[random.Next(Last.Length)] + " " + (i + 1);
            _world[i] = (name, chips);
            // Steps that shrink with the chips, so the board runs from millions down to a few hundred.
            chips -= 1 + (long)(chips * (0.004 + random.NextDouble() * 0.006));
            if (chips < 100) chips = 100;
        }
    }

    public readonly record struct Entry(int Rank, string Name, long Chips, bool IsYou);

    /// <summary>
    /// The entries from <paramref name="offset"/> (0-based) on, at most <paramref name="count"/>, with the players
    /// online ranked in; and <paramref name="you"/>'s rank (1-based), or 0 when off the board.
    /// </summary>
    public (List<Entry> Entries, int YourRank) Page(int offset, int count, IEnumerable<Account> online, Account you)
    {
        var board = new List<(string Name, long Chips, Account? Account)>(Size + 8);
        foreach (var (name, chips) in _world) board.Add((name, chips, null));
        foreach (var a in online.Distinct()) board.Add((a.Name, a.Balance, a));
        // Richest first; at equal chips the world's players stay ahead.
        board.Sort((x, y) => y.Chips != x.Chips ? y.Chips.CompareTo(x.Chips) : (x.Account is null ? 0 : 1).CompareTo(y.Account is null ? 0 : 1));
        int yourRank = 0;
        for (int i = 0; i < Size && i < board.Count; i++)
            if (board[i].Account == you) { yourRank = i + 1; break; }
        var entries = new List<Entry>();
        for (int i = offset; i < offset + count && i < Size; i++)
            entries.Add(new Entry(i + 1, board[i].Name, board[i].Chips, board[i].Account == you));
        return (entries, yourRank);
    }

    /// <summary>A player of the world by place (for the chatter and the winners' feed).</summary>
    public string NameAt(int index) => _world[index % Size].Name;
}
