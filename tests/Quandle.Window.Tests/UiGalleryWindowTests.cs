using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>
/// Draws the toolkit's gallery scene in a real window and reads its pixels back: clipping inside and
/// outside both panels, slicing, a radial fill, a texture, the soft edge, depth order and the label's
/// outline and gradient. The screenshot is kept in the artifacts folder for a look by eye.
/// </summary>
public sealed class UiGalleryWindowTests : IDisposable
{
    private static readonly (int R, int G, int B) Background = (20, 23, 31);
    private static readonly (int R, int G, int B) FrameFill = (200, 220, 255);
    private static readonly (int R, int G, int B) FrameBorder = (40, 80, 200);
    private static readonly (int R, int G, int B) Gold = (255, 200, 0);
    private static readonly (int R, int G, int B) Red = (255, 0, 0);
    private static readonly (int R, int G, int B) White = (255, 255, 255);
    private static readonly (int R, int G, int B) Blue = (0, 0, 255);

    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-gallery-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gallery_draws_clipped_panels_sprites_texture_and_label_where_they_belong(bool throughBatch)
    {
        Skip.IfNot(QuandleProcess.HasDisplay, "needs an X display (the test command runs this under Xvfb)");
        string shot = Path.Combine(_dir, throughBatch ? "ui-gallery-batch.png" : "ui-gallery.png");
        var r = QuandleProcess.Run(new[] { "ui-gallery", "--frames", "6", "--screenshot", shot, "--screenshot-frame", "4",
            "--data", Path.Combine(_dir, "data"), "--assets", Path.Combine(_dir, "assets") },
            new Dictionary<string, string?> { ["QUANDLE_UI_BATCH"] = throughBatch ? "1" : null });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + r.Stderr);
        ScreenshotArtifacts.Keep(shot);

        Image img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            (int R, int G, int B) At(int x, int y)
            {
                // Design units, origin at the centre, y up; the window is at scale 1.
                Color c = Raylib.GetImageColor(img, 640 + x, 360 - y);
                return (c.R, c.G, c.B);
            }
            void Expect((int R, int G, int B) want, int x, int y, string what)
            {
                var got = At(x, y);
                Assert.True(Close(want, got), $"{what} at ({x}, {y}): expected {want}, got {got}");
            }

            // Hard clip, x -520..-120: the sliced frame spans -560..-80 but shows only inside.
            Expect(FrameFill, -320, 60, "frame middle");
            Expect(FrameBorder, -320, 116, "frame top border, kept at 12 units by slicing");
            Expect(FrameFill, -320, 96, "frame fill just below the border");
            Expect(FrameFill, -515, 60, "frame inside the clip's left edge");
            Expect(Background, -530, 60, "frame outside the clip's left edge");
            Expect(Background, -110, 60, "frame outside the clip's right edge");

            // Radial fill of three quarters, clockwise from twelve: the top-left quarter is empty.
            Expect(Gold, -290, -50, "ring, top-right quarter");
            Expect(Gold, -290, -110, "ring, bottom-right quarter");
            Expect(Gold, -350, -110, "ring, bottom-left quarter");
            Expect(Background, -350, -50, "ring, empty top-left quarter");

            // Soft clip, x 120..520 with a 24-unit fade: the bar spans 20..620.
            Expect(White, 400, 100, "bar inside the soft clip");
            Expect(Background, 530, 100, "bar outside the soft clip");
            Expect(Background, 100, 100, "bar outside the soft clip on the left");
            var fading = At(510, 100);
            Assert.True(fading.R is > 60 and < 200, $"bar in the fade band should be half faded, got {fading}");

            // Texture widget: 2 x 2 unfiltered texels over 300 x 100.
            Expect(Red, 245, -55, "texture top left");
            Expect(White, 395, -55, "texture top right");
            Expect(White, 245, -105, "texture bottom left");
            Expect(Red, 395, -105, "texture bottom right");

            // Depth decides, not tree order: blue (depth 5) over red (depth 3).
            Expect(Red, -60, -250, "red square alone");
            Expect(Blue, 0, -250, "overlap of the squares");
            Expect(Blue, 60, -250, "blue square alone");

            // The label: black outline pixels, yellow towards the top, orange towards the bottom.
            int black = 0, yellowAbove = 0, yellowBelow = 0, orangeAbove = 0, orangeBelow = 0;
            for (int y = -10; y <= 70; y++)
                for (int x = 180; x <= 460; x++)
                {
                    var c = At(x, y);
                    bool above = y > 32;
                    if (c.R < 8 && c.G < 8 && c.B < 8) black++;
                    if (c.R > 220 && c.G > 200 && c.B < 120) { if (above) yellowAbove++; else yellowBelow++; }
                    if (c.R > 220 && c.G is > 70 and < 160 && c.B < 60) { if (above) orangeAbove++; else orangeBelow++; }
                }
            Assert.True(black > 100, $"outline pixels: {black}");
            Assert.True(yellowAbove > 50 && yellowAbove > yellowBelow * 3, $"yellow above {yellowAbove}, below {yellowBelow}");
            Assert.True(orangeBelow > 50 && orangeBelow > orangeAbove * 3, $"orange below {orangeBelow}, above {orangeAbove}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
