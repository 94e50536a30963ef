namespace Quandle.DemoServer.Game;

/// <summary>Eight decks shuffled together; reshuffled when fewer than one deck remains.</summary>
public sealed class Shoe
{
    private const int Decks = 8;
    private readonly Random _random;
    private readonly List<Card> _cards = new(Decks * 52);

    public Shoe(Random random)
    {
        _random = random;
        Refill();
    }

    public Card Draw()
    {
        if (_cards.Count < 52) Refill();
        var card = _cards[^1];
        _cards.RemoveAt(_cards.Count - 1);
        return card;
    }

    private void Refill()
    {
        _cards.Clear();
        for (int d = 0; d < Decks; d++)
            for (int suit = 0; suit < 4; suit++)
                for (int rank = 1; rank <= 13; rank++)
                    _cards.Add(new Card(rank, suit));
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cards);
        _random.Shuffle(span);
    }
}
