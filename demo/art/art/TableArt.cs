using Quandle.DemoArt.Drawing;

namespace Quandle.DemoArt.Art;

/// <summary>
/// The table's background texture: green felt with a fine grain, a wooden rail along the top (the dealer's
/// side), the printed gold arcs of the betting layout, the payouts, and a dark vignette.
/// </summary>
public sealed class TableArt(TextFont sans)
{
    public const int Width = 1600, Height = 900;
    private static readonly Rgba Gold = Rgba.Hex("#e7c76a");

    /// <summary>
    /// 1600 x 900, drawn for a 1280 x 720 view in its middle (wider screens see more felt): the rail under the
    /// view's top bar, the arcs around the dealer's cards and the payouts under the bet areas.
    /// </summary>
    public Canvas Background()
    {
        var c = new Canvas(Width, Height);
        float cx = Width / 2f;
        var felt = new RadialGradient(cx, 470, 940, 640, (0, Rgba.Hex("#23925a")), (0.55f, Rgba.Hex("#11663b")), (1, Rgba.Hex("#06301b")));
        c.Fill(new RoundedRect(-2, -2, Width + 4, Height + 4, 0), new NoisePaint(felt, 0.045f, 7));

        // The printed layout: two concentric arcs around the dealer's side and a fine line inside them.
        c.Fill(new Ellipse(cx, 150, 700, 600).Outline(4), Gold.WithAlpha(0.5f));
        c.Fill(new Ellipse(cx, 150, 684, 584).Outline(1.5f), Gold.WithAlpha(0.3f));
        c.Fill(new Ellipse(cx, 150, 330, 270).Outline(2), Gold.WithAlpha(0.28f));

        var pays = sans.Render("DRAGON PAYS 1 TO 1   \u2022   TIGER PAYS 1 TO 1   \u2022   TIE PAYS 8 TO 1", 18, 2);
        c.FillCentred(pays, cx, 656, Gold, opacity: 0.5f);

        // The dealer's rail along the top: polished wood with a brass edge; the view's top bar sits on it.
        var rail = new RoundedRect(-20, -40, Width + 40, 190, 30);
        c.Fill(rail.Moved(0, 6), Rgba.Black.WithAlpha(0.5f), softness: 8);
        c.Fill(rail, new NoisePaint(LinearGradient.Vertical(60, 150, Rgba.Hex("#7a4a22"), Rgba.Hex("#3a1f0c")), 0.03f, 11));
        c.Fill(new RoundedRect(-20, 146, Width + 40, 4, 2), LinearGradient.Vertical(146, 150, Rgba.Hex("#f6dc8c"), Rgba.Hex("#a8771c")));

        var vignette = new RadialGradient(cx, 470, 760, 480, (0.6f, Rgba.Black.WithAlpha(0)), (1, Rgba.Black.WithAlpha(0.5f)));
        c.Fill(new RoundedRect(-2, -2, Width + 4, Height + 4, 0), vignette);
        return c;
    }
}
