using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>
/// Reads a 1280 x 720 window screenshot in design units (origin at the centre, y up; the window is at
/// scale 1) and checks colours at points, naming what was expected there.
/// </summary>
internal static class DesignPixels
{
    public static void WithImage(string file, Action<Func<int, int, (int R, int G, int B)>> check)
    {
        Image img = Raylib.LoadImage(file);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            check((x, y) =>
            {
                Color c = Raylib.GetImageColor(img, 640 + x, 360 - y);
                return (c.R, c.G, c.B);
            });
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public static void Expect(Func<int, int, (int R, int G, int B)> at, (int R, int G, int B) want, int x, int y, string what, int tolerance = 6)
    {
        var got = at(x, y);
        Assert.True(Close(want, got, tolerance), $"{what} at ({x}, {y}): expected {want}, got {got}");
    }

    public static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
