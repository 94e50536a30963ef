using Quandle.DemoArt.Drawing;
using Quandle.Platform.Assets;

namespace Quandle.DemoArt.Art;

/// <summary>
/// The table's controls: the countdown ring (white, so that the ring's colour states tint it), the bet slider's
/// knob and the red "all in" plate (nine-sliced).
/// </summary>
public sealed class ControlArt
{
    public IEnumerable<UiArt.Sprite> All()
    {
        yield return new("ring", Ring());
        yield return new("slider_thumb", Thumb());
        yield return AllIn();
    }

    /// <summary>A white ring with a soft dark rim either side, for a radial fill round a seat's avatar.</summary>
    private static Canvas Ring()
    {
        const int s = 96;
        var c = new Canvas(s, s);
        var band = new Circle(48, 48, 44) - new Circle(48, 48, 36);
        c.Fill(band.Grown(1.2f), Rgba.Black.WithAlpha(0.5f), softness: 1.5f);
        c.Fill(band, LinearGradient.Vertical(4, 92, Rgba.White, Rgba.Hex("#d8d8d8")));
        return c;
    }

    private static Canvas Thumb()
    {
        var c = new Canvas(48, 48);
        var knob = new Circle(24, 24, 19);
        c.Fill(knob.Moved(0, 2), Rgba.Black.WithAlpha(0.5f), softness: 2);
        c.Fill(knob, new RadialGradient(19, 17, 28, Rgba.Hex("#fff3c0"), Rgba.Hex("#c28a1c")));
        c.Fill(knob.Outline(2), Rgba.Hex("#6e4a0c"));
        c.Fill(new RoundedRect(21, 14, 6, 20, 3), Rgba.Hex("#8a5d12").WithAlpha(0.8f));
        return c;
    }

    private static UiArt.Sprite AllIn()
    {
        const int w = 96, h = 44;
        var c = new Canvas(w, h);
        var box = new RoundedRect(3, 3, w - 6, h - 8, 14);
        c.Fill(box.Moved(0, 2), Rgba.Black.WithAlpha(0.45f), softness: 2);
        c.Fill(box, LinearGradient.Vertical(3, h - 5, Rgba.Hex("#ff6b5b"), Rgba.Hex("#a8231a")));
        c.Fill(box.Grown(-0.8f).Outline(1.6f), Rgba.Hex("#ffd66b"));
        return new("allin", c, new SpriteEdges(20, 18, 20, 18));
    }
}
