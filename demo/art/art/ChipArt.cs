using Quandle.DemoArt.Drawing;

namespace Quandle.DemoArt.Art;

/// <summary>Casino chips "chip_{value}": a coloured disc with six white edge inserts, an inner ring and the value.</summary>
public sealed class ChipArt(TextFont sans)
{
    public const int Size = 100;
    private const float Cx = 50, Cy = 48, R = 44;

    /// <summary>The chip values of the game, with their colours.</summary>
    public static readonly (int Value, string Label, string Colour)[] Chips =
    [
        (10, "10", "#1f5fbf"),
        (50, "50", "#c62828"),
        (100, "100", "#2e7d32"),
        (500, "500", "#6a1b9a"),
        (1000, "1K", "#263238"),
        (5000, "5K", "#e08a00"),
    ];

    public IEnumerable<(string Name, Canvas Picture)> All()
    {
        foreach (var (value, label, colour) in Chips) yield return ($"chip_{value}", Chip(label, Rgba.Hex(colour)));
    }

    private Canvas Chip(string label, Rgba colour)
    {
        var c = new Canvas(Size, Size);
        var disc = new Circle(Cx, Cy, R);
        c.Fill(disc.Moved(0, 3), Rgba.Black.WithAlpha(0.45f), softness: 2.5f);
        c.Fill(disc, new RadialGradient(Cx - 10, Cy - 14, 70, 70, (0, colour.Shade(0.25f)), (1, colour.Shade(-0.35f))));

        // Six inserts on the rim, each an arc of the ring between the inner and outer radius.
        var ring = new Circle(Cx, Cy, R - 1) - new Circle(Cx, Cy, 33);
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f * MathF.PI / 180f, half = 11f * MathF.PI / 180f;
            var wedge = new Polygon((Cx, Cy),
                (Cx + 60 * MathF.Cos(a - half), Cy + 60 * MathF.Sin(a - half)),
                (Cx + 60 * MathF.Cos(a + half), Cy + 60 * MathF.Sin(a + half)));
            c.Fill(ring & wedge, Rgba.Hex("#f4f1ea"));
        }
        c.Fill(new Circle(Cx, Cy, 33).Outline(1.4f), Rgba.White.WithAlpha(0.75f));
        c.Fill(new Circle(Cx, Cy, 29), new RadialGradient(Cx - 6, Cy - 8, 40, 40, (0, colour.Shade(0.3f)), (1, colour.Shade(-0.1f))));
        c.Fill(new Circle(Cx, Cy, 26).Outline(1), Rgba.White.WithAlpha(0.35f));

        var text = sans.Render(label, label.Length >= 3 ? 22 : 26, -0.5f).Padded(3);
        c.FillCentred(text.Grown(1.8f), Cx, Cy, colour.Shade(-0.65f).WithAlpha(0.9f));
        c.FillCentred(text, Cx, Cy, Rgba.White);

        // A soft sheen on the upper half and a dark edge.
        c.Fill(disc & new Ellipse(Cx, Cy - 24, 40, 26), LinearGradient.Vertical(Cy - 44, Cy, Rgba.White.WithAlpha(0.22f), Rgba.White.WithAlpha(0)));
        c.Fill(disc.Grown(-0.7f).Outline(1.4f), colour.Shade(-0.55f));
        return c;
    }
}
