using Quandle.DemoArt.Drawing;

namespace Quandle.DemoArt.Art;

/// <summary>
/// The slot machine: the lever's eleven frames "bar_01" to "bar_11" (its red knob lower in each, down to the
/// pulled position), the reel window and five reel symbols.
/// </summary>
public sealed class SlotArt(TextFont sans)
{
    public const int LeverWidth = 90, LeverHeight = 260;
    public const int Frames = 11;

    /// <summary>The symbols' sprite names, as the game's scripts spin them.</summary>
    public static readonly string[] Symbols = ["sym_seven", "sym_cherry", "sym_bell", "sym_lemon", "sym_star"];

    public IEnumerable<(string Name, Canvas Picture)> All()
    {
        for (int f = 1; f <= Frames; f++) yield return ($"bar_{f:D2}", Lever(f));
        yield return ("reel", Reel());
        yield return ("sym_seven", Seven());
        yield return ("sym_cherry", Cherry());
        yield return ("sym_bell", Bell());
        yield return ("sym_lemon", Lemon());
        yield return ("sym_star", Star());
    }

    /// <summary>Frame <paramref name="frame"/>: the knob travels from the top (1) to near the base (11) along a slot.</summary>
    private static Canvas Lever(int frame)
    {
        var c = new Canvas(LeverWidth, LeverHeight);
        const float cx = LeverWidth / 2f, baseY = 226;
        // The slot the arm runs in, and the chrome housing at the foot.
        c.Fill(new RoundedRect(cx - 7, 26, 14, baseY - 26, 7), Rgba.Hex("#141a2b").WithAlpha(0.85f));
        float knobY = 30 + (frame - 1) * (baseY - 60f) / (Frames - 1);
        // The arm from the housing up to the knob, shorter as the lever is pulled.
        c.Fill(new RoundedRect(cx - 5, knobY, 10, baseY - knobY, 5), LinearGradient.Vertical(knobY, baseY, Rgba.Hex("#f2f4f8"), Rgba.Hex("#7d8596")));
        var housing = new RoundedRect(cx - 30, baseY - 6, 60, 34, 10);
        c.Fill(housing.Moved(0, 3), Rgba.Black.WithAlpha(0.45f), softness: 3);
        c.Fill(housing, LinearGradient.Vertical(baseY - 6, baseY + 28, Rgba.Hex("#e6e9ef"), Rgba.Hex("#5b6273")));
        c.Fill(housing.Grown(-0.8f).Outline(1.5f), Rgba.Hex("#2c3242"));
        var knob = new Circle(cx, knobY, 22);
        c.Fill(knob.Moved(0, 3), Rgba.Black.WithAlpha(0.45f), softness: 3);
        c.Fill(knob, new RadialGradient(cx - 7, knobY - 8, 30, Rgba.Hex("#ff9a8a"), Rgba.Hex("#b3170f")));
        c.Fill(knob.Outline(1.6f), Rgba.Hex("#6b0d08"));
        c.Fill(new Ellipse(cx - 6, knobY - 9, 8, 5), Rgba.White.WithAlpha(0.6f));
        return c;
    }

    private static Canvas Reel()
    {
        const int w = 140, h = 160;
        var c = new Canvas(w, h);
        var box = new RoundedRect(3, 3, w - 6, h - 6, 16);
        c.Fill(box, LinearGradient.Vertical(3, h - 3, Rgba.Hex("#cfd3dc"), Rgba.Hex("#ffffff")));
        c.Fill(new RoundedRect(3, 3, w - 6, 26, 14), LinearGradient.Vertical(3, 29, Rgba.Black.WithAlpha(0.35f), Rgba.Black.WithAlpha(0)));
        c.Fill(new RoundedRect(3, h - 29, w - 6, 26, 14), LinearGradient.Vertical(h - 29, h - 3, Rgba.Black.WithAlpha(0), Rgba.Black.WithAlpha(0.35f)));
        c.Fill(box.Grown(-1).Outline(3), LinearGradient.Vertical(3, h - 3, Rgba.Hex("#ffe08a"), Rgba.Hex("#a8771c")));
        return c;
    }

    private Canvas Seven()
    {
        var c = new Canvas(100, 100);
        var seven = sans.Render("7", 84).Padded(4);
        c.FillCentred(seven.Grown(3), 50, 50, Rgba.Hex("#5a0b08"));
        c.FillCentred(seven, 50, 50, LinearGradient.Vertical(10, 90, Rgba.Hex("#ff5a47"), Rgba.Hex("#b3170f")));
        return c;
    }

    private static Canvas Cherry()
    {
        var c = new Canvas(100, 100);
        var stems = new Polygon((36, 62), (39, 60), (62, 16), (58, 15)) | new Polygon((64, 66), (67, 66), (64, 16), (60, 17));
        c.Fill(stems, Rgba.Hex("#2f7d32"));
        c.Fill(new Ellipse(66, 20, 14, 7).Rotated(-25, 66, 20), Rgba.Hex("#43a047"));
        foreach (var (x, y) in new[] { (34f, 68f), (66f, 72f) })
        {
            var berry = new Circle(x, y, 18);
            c.Fill(berry.Moved(0, 2), Rgba.Black.WithAlpha(0.35f), softness: 2);
            c.Fill(berry, new RadialGradient(x - 6, y - 7, 24, Rgba.Hex("#ff6f6f"), Rgba.Hex("#9e0c16")));
            c.Fill(new Ellipse(x - 6, y - 7, 5, 3), Rgba.White.WithAlpha(0.6f));
        }
        return c;
    }

    private static Canvas Bell()
    {
        var c = new Canvas(100, 100);
        var bell = new Ellipse(50, 48, 30, 32) & new RoundedRect(10, 14, 80, 62, 0) | new RoundedRect(16, 66, 68, 12, 6);
        c.Fill(bell.Moved(0, 3), Rgba.Black.WithAlpha(0.35f), softness: 3);
        c.Fill(bell, LinearGradient.Vertical(14, 78, Rgba.Hex("#ffe58a"), Rgba.Hex("#c98b12")));
        c.Fill(bell.Outline(1.6f), Rgba.Hex("#7a520a"));
        c.Fill(new Circle(50, 84, 8), Rgba.Hex("#c98b12"));
        c.Fill(new Circle(50, 12, 6), Rgba.Hex("#c98b12"));
        return c;
    }

    private static Canvas Lemon()
    {
        var c = new Canvas(100, 100);
        var lemon = new Ellipse(50, 52, 38, 28).Rotated(-20, 50, 52);
        c.Fill(lemon.Moved(0, 3), Rgba.Black.WithAlpha(0.35f), softness: 3);
        c.Fill(lemon, new RadialGradient(42, 42, 50, Rgba.Hex("#fff59d"), Rgba.Hex("#e0b400")));
        c.Fill(lemon.Outline(1.6f), Rgba.Hex("#8a6d00"));
        c.Fill(new Ellipse(40, 42, 10, 5).Rotated(-20, 40, 42), Rgba.White.WithAlpha(0.55f));
        return c;
    }

    private static Canvas Star()
    {
        var c = new Canvas(100, 100);
        var p = new (float, float)[10];
        for (int i = 0; i < p.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 44 : 19;
            p[i] = (50 + r * MathF.Cos(a), 53 + r * MathF.Sin(a));
        }
        var star = new Polygon(p);
        c.Fill(star.Moved(0, 3), Rgba.Black.WithAlpha(0.35f), softness: 3);
        c.Fill(star, LinearGradient.Vertical(9, 95, Rgba.Hex("#8fd3ff"), Rgba.Hex("#1565c0")));
        c.Fill(star.Outline(1.6f), Rgba.Hex("#0b3a75"));
        return c;
    }
}
