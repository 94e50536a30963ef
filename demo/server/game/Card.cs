namespace Quandle.DemoServer.Game;

/// <summary>A playing card as sent on the wire: suit * 16 + rank (rank 1 = ace, low, to 13 = king; suit 0..3).</summary>
public readonly record struct Card(int Rank, int Suit)
{
    public byte Code => (byte)(Suit * 16 + Rank);

    public override string ToString() => "A23456789TJQK"[Rank - 1] + "shcd"[Suit].ToString();
}
