namespace Quandle.DemoArt.Drawing;

internal static class GradientStops
{
    /// <summary>The colour at <paramref name="t"/>, clamped to the first and last stop, smooth between stops.</summary>
    public static Rgba Sample((float At, Rgba Colour)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Colour;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                var (a, ca) = stops[i - 1];
                var (b, cb) = stops[i];
                float f = b > a ? (t - a) / (b - a) : 1f;
                return Rgba.Lerp(ca, cb, f);
            }
        }
        return stops[^1].Colour;
    }
}
