using Quandle.DemoArt.Drawing;
using Quandle.Platform.Assets;

namespace Quandle.DemoArt.Art;

/// <summary>
/// The interface sprites: buttons, panels, list rows, bet areas, name plates (all nine-sliced, with their
/// borders), an avatar, a coin, icons, table pictures for the lobby, a glow and a plain white square.
/// </summary>
public sealed class UiArt
{
    private static readonly Rgba GoldLight = Rgba.Hex("#ffe08a"), GoldDark = Rgba.Hex("#a8771c");

    public sealed record Sprite(string Name, Canvas Picture, SpriteEdges? Border = null);

    public IEnumerable<Sprite> All()
    {
        yield return new("white", Plain(8, 8, Rgba.White));
        foreach (var (name, colour) in new[] { ("gold", "#e6a817"), ("green", "#2e9d5a"), ("red", "#c9302c"), ("blue", "#2f6fd0"), ("grey", "#5d6675") })
            yield return Button("btn_" + name, Rgba.Hex(colour));
        yield return Panel();
        yield return TitleBar();
        yield return Row();
        yield return BetArea("bet_dragon", Rgba.Hex("#2a66d9"));
        yield return BetArea("bet_tiger", Rgba.Hex("#d63a2f"));
        yield return BetArea("bet_tie", Rgba.Hex("#2fa35f"));
        yield return NamePlate();
        yield return BarTrack();
        yield return BarFill();
        yield return new("avatar", Avatar());
        yield return new("coin", Coin());
        yield return new("icon_close", IconClose());
        yield return new("icon_back", IconBack());
        yield return new("timer", Timer());
        yield return new("glow", Glow());
        yield return new("badge", Badge());
        foreach (var (name, felt) in new[] { ("table_jade", "#1f8a52"), ("table_gold", "#b8861b"), ("table_royal", "#6a2c91") })
            yield return new(name, TableIcon(Rgba.Hex(felt)));
    }

    private static Canvas Plain(int w, int h, Rgba colour)
    {
        var c = new Canvas(w, h);
        c.Fill(new RoundedRect(-1, -1, w + 2, h + 2, 0), colour);
        return c;
    }

    /// <summary>A glossy pill with a darker lip under it, so it looks pressable.</summary>
    private static Sprite Button(string name, Rgba colour)
    {
        const int w = 200, h = 80, r = 26;
        var c = new Canvas(w, h);
        var body = new RoundedRect(4, 3, w - 8, h - 14, r);
        c.Fill(body.Moved(0, 6), Rgba.Black.WithAlpha(0.4f), softness: 3);
        c.Fill(body.Moved(0, 5), colour.Shade(-0.5f));
        c.Fill(body, LinearGradient.Vertical(3, h - 11, colour.Shade(0.3f), colour.Shade(-0.18f)));
        c.Fill(new RoundedRect(12, 7, w - 24, 26, r - 10), LinearGradient.Vertical(7, 33, Rgba.White.WithAlpha(0.45f), Rgba.White.WithAlpha(0.05f)));
        c.Fill(body.Grown(-0.8f).Outline(1.6f), colour.Shade(-0.55f).WithAlpha(0.9f));
        return new(name, c, new SpriteEdges(34, 38, 34, 34));
    }

    private static Sprite Panel()
    {
        const int s = 128;
        var c = new Canvas(s, s);
        var box = new RoundedRect(8, 8, s - 16, s - 16, 20);
        c.Fill(box.Moved(0, 3), Rgba.Black.WithAlpha(0.55f), softness: 6);
        c.Fill(box, LinearGradient.Vertical(8, s - 8, Rgba.Hex("#243150").WithAlpha(0.97f), Rgba.Hex("#111a2e").WithAlpha(0.97f)));
        c.Fill(box.Grown(-1.5f).Outline(3), LinearGradient.Vertical(8, s - 8, GoldLight, GoldDark));
        c.Fill(box.Grown(-7).Outline(1), GoldLight.WithAlpha(0.35f));
        return new("panel", c, new SpriteEdges(44, 44, 44, 44));
    }

    private static Sprite TitleBar()
    {
        const int w = 160, h = 60;
        var c = new Canvas(w, h);
        var bar = new RoundedRect(4, 4, w - 8, h - 10, 18);
        c.Fill(bar.Moved(0, 3), Rgba.Black.WithAlpha(0.4f), softness: 3);
        c.Fill(bar, LinearGradient.Vertical(4, h - 6, Rgba.Hex("#ffd66b"), Rgba.Hex("#b8811c")));
        c.Fill(new RoundedRect(10, 7, w - 20, 18, 10), LinearGradient.Vertical(7, 25, Rgba.White.WithAlpha(0.5f), Rgba.White.WithAlpha(0.05f)));
        c.Fill(bar.Grown(-0.8f).Outline(1.6f), Rgba.Hex("#6e4a0c"));
        return new("title_bar", c, new SpriteEdges(30, 26, 30, 26));
    }

    private static Sprite Row()
    {
        const int w = 128, h = 96;
        var c = new Canvas(w, h);
        var box = new RoundedRect(3, 3, w - 6, h - 8, 16);
        c.Fill(box.Moved(0, 2), Rgba.Black.WithAlpha(0.45f), softness: 2.5f);
        c.Fill(box, LinearGradient.Vertical(3, h - 5, Rgba.Hex("#33416a"), Rgba.Hex("#1d2643")));
        c.Fill(box.Grown(-0.8f).Outline(1.5f), Rgba.Hex("#6f82b8").WithAlpha(0.85f));
        c.Fill(new RoundedRect(14, 5, w - 28, 1.5f, 1), Rgba.White.WithAlpha(0.25f));
        return new("row", c, new SpriteEdges(34, 34, 34, 34));
    }

    private static Sprite BetArea(string name, Rgba colour)
    {
        const int s = 128;
        var c = new Canvas(s, s);
        var box = new RoundedRect(4, 4, s - 8, s - 8, 24);
        c.Fill(box, new RadialGradient(s / 2f, s / 2f, 90, 90, (0, colour.WithAlpha(0.22f)), (1, colour.Shade(-0.3f).WithAlpha(0.5f))));
        c.Fill(box.Grown(-1.5f).Outline(3), colour.Shade(0.55f).WithAlpha(0.9f));
        c.Fill(box.Grown(-8).Outline(1.2f), Rgba.White.WithAlpha(0.3f));
        return new(name, c, new SpriteEdges(44, 44, 44, 44));
    }

    private static Sprite NamePlate()
    {
        const int w = 96, h = 48;
        var c = new Canvas(w, h);
        var box = new RoundedRect(2, 2, w - 4, h - 4, 14);
        c.Fill(box, Rgba.Hex("#0b1020").WithAlpha(0.72f));
        c.Fill(box.Grown(-0.7f).Outline(1.3f), GoldLight.WithAlpha(0.75f));
        return new("nameplate", c, new SpriteEdges(20, 20, 20, 20));
    }

    private static Sprite BarTrack()
    {
        var c = new Canvas(64, 24);
        var box = new RoundedRect(1, 1, 62, 22, 11);
        c.Fill(box, Rgba.Hex("#0b1020").WithAlpha(0.8f));
        c.Fill(box.Grown(-0.6f).Outline(1.2f), GoldLight.WithAlpha(0.6f));
        return new("bar_track", c, new SpriteEdges(12, 11, 12, 11));
    }

    private static Sprite BarFill()
    {
        var c = new Canvas(64, 16);
        var box = new RoundedRect(1, 1, 62, 14, 7);
        c.Fill(box, LinearGradient.Vertical(1, 15, Rgba.Hex("#ffe48f"), Rgba.Hex("#d08f16")));
        return new("bar_fill", c, new SpriteEdges(8, 7, 8, 7));
    }

    private static Canvas Avatar()
    {
        var c = new Canvas(96, 96);
        var disc = new Circle(48, 48, 44);
        c.Fill(disc, new RadialGradient(40, 34, 70, Rgba.Hex("#4a5d8e"), Rgba.Hex("#1b2440")));
        var inner = new Circle(48, 48, 41);
        var figure = (new Circle(48, 38, 15) | new Ellipse(48, 84, 30, 24)) & inner;
        c.Fill(figure, LinearGradient.Vertical(20, 96, Rgba.Hex("#dfe6f5"), Rgba.Hex("#9aa8c8")));
        c.Fill(disc.Outline(3.5f), LinearGradient.Vertical(4, 92, GoldLight, GoldDark));
        return c;
    }

    private static Canvas Coin()
    {
        var c = new Canvas(48, 48);
        var disc = new Circle(24, 24, 21);
        c.Fill(disc.Moved(0, 1.5f), Rgba.Black.WithAlpha(0.4f), softness: 1.5f);
        c.Fill(disc, new RadialGradient(19, 17, 30, Rgba.Hex("#fff0b0"), Rgba.Hex("#c4881f")));
        c.Fill(disc.Outline(1.8f), Rgba.Hex("#855710"));
        c.Fill(new Circle(24, 24, 15).Outline(1.3f), Rgba.Hex("#a9701a").WithAlpha(0.85f));
        c.Fill(Star(24, 24, 9, 4, 5), Rgba.Hex("#fff6cf"));
        c.Fill(Star(24, 24, 9, 4, 5).Outline(1), Rgba.Hex("#a9701a").WithAlpha(0.7f));
        return c;
    }

    private static Shape Star(float cx, float cy, float outer, float inner, int points)
    {
        var p = new (float, float)[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points, r = i % 2 == 0 ? outer : inner;
            p[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new Polygon(p);
    }

    private static Canvas IconClose()
    {
        var c = new Canvas(64, 64);
        var disc = new Circle(32, 31, 27);
        c.Fill(disc.Moved(0, 2), Rgba.Black.WithAlpha(0.45f), softness: 2);
        c.Fill(disc, LinearGradient.Vertical(4, 58, Rgba.Hex("#e8584f"), Rgba.Hex("#9c1f18")));
        c.Fill(disc.Outline(2.5f), Rgba.White.WithAlpha(0.9f));
        var bar = new RoundedRect(18, 28, 28, 6, 3);
        c.Fill(bar.Rotated(45, 32, 31) | bar.Rotated(-45, 32, 31), Rgba.White);
        return c;
    }

    private static Canvas IconBack()
    {
        var c = new Canvas(64, 64);
        var disc = new Circle(32, 31, 27);
        c.Fill(disc.Moved(0, 2), Rgba.Black.WithAlpha(0.45f), softness: 2);
        c.Fill(disc, LinearGradient.Vertical(4, 58, Rgba.Hex("#3c4d7d"), Rgba.Hex("#182242")));
        c.Fill(disc.Outline(2.5f), LinearGradient.Vertical(4, 58, GoldLight, GoldDark));
        var arrow = new Polygon((18, 31), (32, 18), (32, 26), (46, 26), (46, 36), (32, 36), (32, 44));
        c.Fill(arrow, Rgba.White);
        return c;
    }

    private static Canvas Timer()
    {
        var c = new Canvas(96, 96);
        var disc = new Circle(48, 48, 42);
        c.Fill(disc, new RadialGradient(48, 40, 50, Rgba.Hex("#26345c").WithAlpha(0.95f), Rgba.Hex("#0c1326").WithAlpha(0.95f)));
        c.Fill(disc.Grown(-2).Outline(4), LinearGradient.Vertical(6, 90, GoldLight, GoldDark));
        return c;
    }

    private static Canvas Glow()
    {
        var c = new Canvas(128, 128);
        c.Fill(new Circle(64, 64, 64), new RadialGradient(64, 64, 64, 64, (0, Rgba.White), (0.35f, Rgba.White.WithAlpha(0.55f)), (1, Rgba.White.WithAlpha(0))));
        return c;
    }

    /// <summary>A gold ribbon for the round's result.</summary>
    private static Canvas Badge()
    {
        var c = new Canvas(320, 96);
        var ribbon = new Polygon((8, 30), (40, 30), (40, 78), (8, 78), (22, 54)) | new Polygon((312, 30), (280, 30), (280, 78), (312, 78), (298, 54));
        c.Fill(ribbon, Rgba.Hex("#9c6a12"));
        var band = new RoundedRect(30, 12, 260, 64, 14);
        c.Fill(band.Moved(0, 4), Rgba.Black.WithAlpha(0.45f), softness: 4);
        c.Fill(band, LinearGradient.Vertical(12, 76, Rgba.Hex("#ffe07a"), Rgba.Hex("#c28a1c")));
        c.Fill(new RoundedRect(38, 16, 244, 22, 10), LinearGradient.Vertical(16, 38, Rgba.White.WithAlpha(0.55f), Rgba.White.WithAlpha(0.05f)));
        c.Fill(band.Grown(-0.8f).Outline(2), Rgba.Hex("#6e4a0c"));
        c.Fill(band.Grown(-6).Outline(1), Rgba.White.WithAlpha(0.4f));
        return c;
    }

    /// <summary>A card table seen from above: a wooden rim, the felt, a gold line and six seats.</summary>
    private static Canvas TableIcon(Rgba felt)
    {
        var c = new Canvas(150, 100);
        var rim = new Ellipse(75, 50, 64, 38);
        c.Fill(rim.Moved(0, 3), Rgba.Black.WithAlpha(0.45f), softness: 3);
        for (int i = 0; i < 6; i++)
        {
            float a = (30 + i * 60) * MathF.PI / 180f;
            c.Fill(new Circle(75 + 68 * MathF.Cos(a), 50 + 42 * MathF.Sin(a), 7), LinearGradient.Vertical(0, 100, Rgba.Hex("#3a4566"), Rgba.Hex("#151b2e")));
        }
        c.Fill(rim, LinearGradient.Vertical(12, 88, Rgba.Hex("#8a5428"), Rgba.Hex("#3e2210")));
        var top = new Ellipse(75, 50, 55, 30);
        c.Fill(top, new RadialGradient(75, 44, 60, 36, (0, felt.Shade(0.25f)), (1, felt.Shade(-0.35f))));
        c.Fill(new Ellipse(75, 50, 42, 21).Outline(1.2f), GoldLight.WithAlpha(0.7f));
        c.Fill(rim.Outline(1.2f), Rgba.Black.WithAlpha(0.5f));
        return c;
    }
}
