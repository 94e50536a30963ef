using Quandle.DemoArt.Drawing;

namespace Quandle.DemoArt.Art;

/// <summary>
/// The table's background texture: green felt with a fine grain, a wooden rail along the top (the dealer's
/// side), the printed gold arcs of the betting layout, the game's name and its payouts, and a dark vignette.
/// </summary>
public sealed class TableArt(TextFont serif, TextFont sans)
{
    public const int Width = 1600, Height = 900;
    private static readonly Rgba Gold = Rgba.Hex("#e7c76a");

    public Canvas Background()
    {
        var c = new Canvas(Width, Height);
        float cx = Width / 2f;
        var felt = new RadialGradient(cx, 430, 980, 700, (0, Rgba.Hex("#23925a")), (0.55f, Rgba.Hex("#11663b")), (1, Rgba.Hex("#06301b")));
        c.Fill(new RoundedRect(-2, -2, Width + 4, Height + 4, 0), new NoisePaint(felt, 0.045f, 7));

        // The printed layout: two concentric arcs around the dealer's side and a fine line inside them.
        var outer = new Ellipse(cx, 40, 760, 720);
        c.Fill(outer.Outline(4), Gold.WithAlpha(0.55f));
        c.Fill(new Ellipse(cx, 40, 744, 704).Outline(1.5f), Gold.WithAlpha(0.35f));
        c.Fill(new Ellipse(cx, 40, 420, 330).Outline(2), Gold.WithAlpha(0.3f));

        var title = serif.Render("DRAGON  TIGER", 70, 6);
        c.FillCentred(title.Padded(8).Blurred(4), cx, 520, Rgba.Black.WithAlpha(0.35f));
        c.FillCentred(title.Padded(8), cx, 516, Gold, opacity: 0.32f);
        var pays = sans.Render("DRAGON PAYS 1 TO 1   \u2022   TIGER PAYS 1 TO 1   \u2022   TIE PAYS 8 TO 1", 20, 2);
        c.FillCentred(pays, cx, 578, Gold, opacity: 0.45f);

        // The dealer's rail: polished wood with a brass edge.
        var rail = new RoundedRect(-20, -40, Width + 40, 100, 30);
        c.Fill(rail.Moved(0, 6), Rgba.Black.WithAlpha(0.5f), softness: 8);
        c.Fill(rail, new NoisePaint(LinearGradient.Vertical(0, 60, Rgba.Hex("#7a4a22"), Rgba.Hex("#3a1f0c")), 0.03f, 11));
        c.Fill(new RoundedRect(-20, 52, Width + 40, 4, 2), LinearGradient.Vertical(52, 56, Rgba.Hex("#f6dc8c"), Rgba.Hex("#a8771c")));

        var vignette = new RadialGradient(cx, Height / 2f, Width * 0.72f, Height * 0.78f, (0.55f, Rgba.Black.WithAlpha(0)), (1, Rgba.Black.WithAlpha(0.55f)));
        c.Fill(new RoundedRect(-2, -2, Width + 4, Height + 4, 0), vignette);
        return c;
    }
}
