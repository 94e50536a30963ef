using Quandle.DemoArt.Drawing;

namespace Quandle.DemoArt.Art;

/// <summary>
/// Playing cards: 52 faces named "card_{suit}{rank}" (suit s, h, c, d; rank 1 ace .. 13 king) and "card_back".
/// A face has its index (rank over a small suit) in the top-left corner and turned in the bottom-right, the
/// classic pip layout for 2..10, one large suit for the ace and a framed court for J, Q, K.
/// </summary>
public sealed class CardArt(TextFont serif)
{
    public const int Width = 128, Height = 180;
    private const float BodyX = 2, BodyY = 1, BodyW = 124, BodyH = 176, Radius = 10;

    private static readonly string[] Ranks = ["", "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];
    public static readonly char[] SuitLetters = ['s', 'h', 'c', 'd'];

    private static readonly Rgba Red = Rgba.Hex("#c8102e");
    private static readonly Rgba Ink = Rgba.Hex("#1b1d24");
    private static readonly Rgba Gold = Rgba.Hex("#c9a13b");

    public static string Name(int suit, int rank) => $"card_{SuitLetters[suit]}{rank}";

    public IEnumerable<(string Name, Canvas Picture)> All()
    {
        for (int suit = 0; suit < 4; suit++)
            for (int rank = 1; rank <= 13; rank++) yield return (Name(suit, rank), Face(suit, rank));
        yield return ("card_back", Back());
    }

    private static Shape Body() => new RoundedRect(BodyX, BodyY, BodyW, BodyH, Radius);

    private static void Blank(Canvas c, Paint face, Rgba edge)
    {
        c.Fill(Body().Moved(0, 1.5f), Rgba.Black.WithAlpha(0.35f), softness: 1.5f);
        c.Fill(Body(), face);
        c.Fill(Body().Grown(-0.6f).Outline(1.2f), edge);
    }

    public Canvas Face(int suit, int rank)
    {
        var c = new Canvas(Width, Height);
        Blank(c, LinearGradient.Vertical(BodyY, BodyY + BodyH, Rgba.Hex("#ffffff"), Rgba.Hex("#f1ede3")), Rgba.Hex("#b9b2a2"));
        var colour = Suits.IsRed(suit) ? Red : Ink;

        var index = Index(suit, rank, colour);
        c.Draw(index, 5, 7);
        c.Draw(index, Width - 5 - index.Width, Height - 7 - index.Height, halfTurn: true);

        if (rank == 1) Ace(c, suit, colour);
        else if (rank <= 10) Pips(c, suit, rank, colour);
        else Court(c, suit, rank, colour);
        return c;
    }

    /// <summary>The rank over a small suit, 26 x 56, drawn once and placed twice.</summary>
    private Canvas Index(int suit, int rank, Rgba colour)
    {
        var c = new Canvas(26, 56);
        var text = serif.Render(Ranks[rank], rank == 10 ? 24 : 28, rank == 10 ? -2.5f : 0);
        c.Fill(text, (int)MathF.Round(13 - text.Width / 2f), 2, colour);
        c.Fill(Suits.Of(suit, 13, 41, 18), colour);
        return c;
    }

    private static void Ace(Canvas c, int suit, Rgba colour)
    {
        float cx = Width / 2f, cy = Height / 2f;
        c.Fill(new Circle(cx, cy, 40), colour.WithAlpha(0.07f));
        c.Fill(new Circle(cx, cy, 40).Outline(1), colour.WithAlpha(0.25f));
        c.Fill(Suits.Of(suit, cx, cy, 60), new LinearGradient(cx, cy - 30, cx, cy + 30, (0, colour.Shade(0.15f)), (1, colour.Shade(-0.2f))));
    }

    /// <summary>Pip positions as (column -1/0/1, row 0..1 from top); pips below the middle are turned.</summary>
    private static readonly (int Col, float Row)[][] Layouts =
    [
        [], [],
        [(0, 0), (0, 1)],
        [(0, 0), (0, 0.5f), (0, 1)],
        [(-1, 0), (1, 0), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (0, 0.75f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 1 / 3f), (1, 1 / 3f), (0, 0.5f), (-1, 2 / 3f), (1, 2 / 3f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 1 / 6f), (-1, 1 / 3f), (1, 1 / 3f), (-1, 2 / 3f), (1, 2 / 3f), (0, 5 / 6f), (-1, 1), (1, 1)],
    ];

    private static void Pips(Canvas c, int suit, int rank, Rgba colour)
    {
        const float top = 37, bottom = 143, colSpacing = 23, size = 23;
        foreach (var (col, row) in Layouts[rank])
        {
            float x = Width / 2f + col * colSpacing, y = top + (bottom - top) * row;
            var pip = Suits.Of(suit, x, y, size);
            if (row > 0.5f) pip = pip.Rotated(180, x, y);
            c.Fill(pip, colour);
        }
    }

    private void Court(Canvas c, int suit, int rank, Rgba colour)
    {
        bool red = Suits.IsRed(suit);
        var frame = new RoundedRect(30, 26, 68, 128, 6);
        var tint = red
            ? LinearGradient.Vertical(26, 154, Rgba.Hex("#fdf0ec"), Rgba.Hex("#f4cfc6"))
            : LinearGradient.Vertical(26, 154, Rgba.Hex("#eef1f7"), Rgba.Hex("#c9d2e2"));
        c.Fill(frame, tint);
        c.Fill(frame.Outline(2), Gold);
        c.Fill(frame.Grown(-4).Outline(0.8f), Gold.WithAlpha(0.6f));

        Crown(c, rank, 64, 46, colour);
        var letter = serif.Render(Ranks[rank], 50);
        var outline = letter.Padded(3).Grown(2.2f);
        c.FillCentred(outline, 64, 90, Rgba.White.WithAlpha(0.9f));
        c.FillCentred(letter.Padded(3), 64, 90, new LinearGradient(0, 70, 0, 110, (0, colour.Shade(0.2f)), (1, colour.Shade(-0.25f))));
        c.Fill(Suits.Of(suit, 64, 133, 24), colour);
    }

    /// <summary>A small gold crown: three points for the king, rounded tips for the queen, a band with a jewel for the jack.</summary>
    private static void Crown(Canvas c, int rank, float cx, float cy, Rgba jewel)
    {
        var gold = LinearGradient.Vertical(cy - 10, cy + 8, Rgba.Hex("#ffe28a"), Rgba.Hex("#b07d1e"));
        Shape shape = rank switch
        {
            13 => new Polygon((cx - 18, cy + 7), (cx - 20, cy - 9), (cx - 9, cy - 1), (cx, cy - 12), (cx + 9, cy - 1), (cx + 20, cy - 9), (cx + 18, cy + 7)),
            12 => new Polygon((cx - 16, cy + 7), (cx - 17, cy - 5), (cx - 8, cy + 1), (cx, cy - 8), (cx + 8, cy + 1), (cx + 17, cy - 5), (cx + 16, cy + 7))
                  | new Circle(cx - 17, cy - 7, 2.6f) | new Circle(cx, cy - 10, 2.6f) | new Circle(cx + 17, cy - 7, 2.6f),
            _ => new RoundedRect(cx - 17, cy - 4, 34, 11, 3) | new Polygon((cx - 13, cy - 4), (cx, cy - 11), (cx + 13, cy - 4)),
        };
        c.Fill(shape, gold);
        c.Fill(shape.Outline(0.9f), Rgba.Hex("#7a5510"));
        c.Fill(new Circle(cx, cy + 2, 2.6f), jewel);
    }

    public Canvas Back()
    {
        var c = new Canvas(Width, Height);
        Blank(c, Rgba.Hex("#fbfaf6"), Rgba.Hex("#b9b2a2"));
        var inner = new RoundedRect(9, 8, 110, 162, 6);
        c.Fill(inner, new RadialGradient(64, 89, 90, 110, (0, Rgba.Hex("#28417a")), (1, Rgba.Hex("#101d3d"))));
        c.Fill(new Lattice(inner, 12, 1.1f), Gold.WithAlpha(0.38f));
        c.Fill(inner.Grown(-4).Outline(1.2f), Gold.WithAlpha(0.8f));
        c.Fill(new Circle(64, 89, 25), new RadialGradient(64, 89, 25, Rgba.Hex("#1c3066"), Rgba.Hex("#0e1936")));
        c.Fill(new Circle(64, 89, 25).Outline(3), LinearGradient.Vertical(64, 114, Rgba.Hex("#ffe28a"), Rgba.Hex("#a8771c")));
        var mark = serif.Render("Q", 32);
        c.FillCentred(mark, 64, 88, LinearGradient.Vertical(72, 106, Rgba.Hex("#ffe9a8"), Rgba.Hex("#c7952e")));
        return c;
    }
}
