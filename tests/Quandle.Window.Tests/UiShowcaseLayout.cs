using static Quandle.Window.Tests.DesignPixels;

namespace Quandle.Window.Tests;

/// <summary>
/// The picture that the toolkit's gallery scene and the packed template showcase share: the same panels,
/// sprites, texture and label at the same places, built in code by one and from template fields by the other.
/// </summary>
internal static class UiShowcaseLayout
{
    public static readonly (int R, int G, int B) Background = (20, 23, 31);
    public static readonly (int R, int G, int B) FrameFill = (200, 220, 255);
    public static readonly (int R, int G, int B) FrameBorder = (40, 80, 200);
    public static readonly (int R, int G, int B) Gold = (255, 200, 0);
    public static readonly (int R, int G, int B) Red = (255, 0, 0);
    public static readonly (int R, int G, int B) White = (255, 255, 255);
    public static readonly (int R, int G, int B) Blue = (0, 0, 255);

    public static void ExpectShared(Func<int, int, (int R, int G, int B)> at)
    {
        // Hard clip, x -520..-120: the sliced frame spans -560..-80 but shows only inside.
        Expect(at, FrameFill, -320, 60, "frame middle");
        Expect(at, FrameBorder, -320, 116, "frame top border, kept at 12 units by slicing");
        Expect(at, FrameFill, -320, 96, "frame fill just below the border");
        Expect(at, FrameFill, -515, 60, "frame inside the clip's left edge");
        Expect(at, Background, -530, 60, "frame outside the clip's left edge");
        Expect(at, Background, -110, 60, "frame outside the clip's right edge");

        // Radial fill of three quarters, clockwise from twelve: the top-left quarter is empty.
        Expect(at, Gold, -290, -50, "ring, top-right quarter");
        Expect(at, Gold, -290, -110, "ring, bottom-right quarter");
        Expect(at, Gold, -350, -110, "ring, bottom-left quarter");
        Expect(at, Background, -350, -50, "ring, empty top-left quarter");

        // Soft clip, x 120..520 with a 24-unit fade: the bar spans 20..620.
        Expect(at, White, 400, 100, "bar inside the soft clip");
        Expect(at, Background, 530, 100, "bar outside the soft clip");
        Expect(at, Background, 100, 100, "bar outside the soft clip on the left");
        var fading = at(510, 100);
        Assert.True(fading.R is > 60 and < 200, $"bar in the fade band should be half faded, got {fading}");

        // Texture widget over 300 x 100: red top left and bottom right, white in the other corners.
        Expect(at, Red, 245, -55, "texture top left");
        Expect(at, White, 395, -55, "texture top right");
        Expect(at, White, 245, -105, "texture bottom left");
        Expect(at, Red, 395, -105, "texture bottom right");

        // The label: black outline pixels, yellow towards the top, orange towards the bottom.
        int black = 0, yellowAbove = 0, yellowBelow = 0, orangeAbove = 0, orangeBelow = 0;
        for (int y = -10; y <= 70; y++)
            for (int x = 180; x <= 460; x++)
            {
                var c = at(x, y);
                bool above = y > 32;
                if (c.R < 8 && c.G < 8 && c.B < 8) black++;
                if (c.R > 220 && c.G > 200 && c.B < 120) { if (above) yellowAbove++; else yellowBelow++; }
                if (c.R > 220 && c.G is > 70 and < 160 && c.B < 60) { if (above) orangeAbove++; else orangeBelow++; }
            }
        Assert.True(black > 100, $"outline pixels: {black}");
        Assert.True(yellowAbove > 50 && yellowAbove > yellowBelow * 3, $"yellow above {yellowAbove}, below {yellowBelow}");
        Assert.True(orangeBelow > 50 && orangeBelow > orangeAbove * 3, $"orange below {orangeBelow}, above {orangeAbove}");
    }
}
