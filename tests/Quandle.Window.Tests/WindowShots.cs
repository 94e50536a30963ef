using System.Diagnostics;
using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>
/// Screenshots of one X window (ImageMagick's import), polled until a picture shows the state a test waits
/// for; the matching one is kept as an artifact. Waiting on the picture instead of a fixed time keeps
/// slow machines from failing and fast ones from idling.
/// </summary>
internal sealed class WindowShots(XInput window, string dir)
{
    public XInput Window => window;

    /// <summary>Waits for a screenshot that <paramref name="ready"/> accepts and returns it (pixels as colours, row by row).</summary>
    public Color[,] WaitFor(string name, Func<Image, bool> ready, double seconds = 40)
    {
        var shot = Poll(name, ready, seconds);
        if (shot is null)
        {
            string file = Path.Combine(dir, name);
            if (File.Exists(file)) ScreenshotArtifacts.Keep(file, "failed-" + name);
            throw new TimeoutException($"the window did not show {name} within {seconds} s");
        }
        return shot;
    }

    /// <summary>As <see cref="WaitFor"/>, but a state that does not come is an answer, not a failure.</summary>
    public bool TryWaitFor(string name, Func<Image, bool> ready, double seconds) => Poll(name, ready, seconds) is not null;

    private Color[,]? Poll(string name, Func<Image, bool> ready, double seconds)
    {
        string shot = Path.Combine(dir, name);
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var capture = Process.Start(new ProcessStartInfo("import", $"-window {window.Id} {shot}") { RedirectStandardError = true })!;
            capture.WaitForExit();
            if (capture.ExitCode == 0 && File.Exists(shot))
            {
                var img = Raylib.LoadImage(shot);
                try
                {
                    if (img.Width == 1280 && img.Height == 720 && ready(img))
                    {
                        ScreenshotArtifacts.Keep(shot);
                        return Pixels(img);
                    }
                }
                finally
                {
                    Raylib.UnloadImage(img);
                }
            }
            if (DateTime.UtcNow > until) return null;
            Thread.Sleep(250);
        }
    }

    private static Color[,] Pixels(Image img)
    {
        var pixels = new Color[img.Height, img.Width];
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                pixels[y, x] = Raylib.GetImageColor(img, x, y);
        return pixels;
    }

    public static int Count(Image img, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }

    /// <summary>Which pixels of a region match: the shape of a text in its colour, to tell whether it changed.</summary>
    public static bool[,] Mask(Color[,] pixels, (int X0, int Y0, int X1, int Y1) r, Func<Color, bool> match)
    {
        var mask = new bool[r.Y1 - r.Y0, r.X1 - r.X0];
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
                mask[y - r.Y0, x - r.X0] = match(pixels[y, x]);
        return mask;
    }

    public static bool[,] Mask(Image img, (int X0, int Y0, int X1, int Y1) r, Func<Color, bool> match)
    {
        var mask = new bool[r.Y1 - r.Y0, r.X1 - r.X0];
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
                mask[y - r.Y0, x - r.X0] = match(Raylib.GetImageColor(img, x, y));
        return mask;
    }

    public static int Differ(bool[,] a, bool[,] b)
    {
        int n = 0;
        for (int y = 0; y < a.GetLength(0); y++)
            for (int x = 0; x < a.GetLength(1); x++)
                if (a[y, x] != b[y, x]) n++;
        return n;
    }
}
