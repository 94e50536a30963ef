using System.Diagnostics;
using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>
/// The interaction gallery in a real window, driven by real X input events: a click on the button runs
/// its handler, a click gives the input field the focus and typed text (with a non-ASCII letter) appears
/// in it, a list pulled down past its top follows at half the pull and springs back when let go, and the
/// wheel scrolls the list. Each state is screenshotted (F9) and checked by its pixels; the screenshots are
/// kept in the artifacts folder for a look by eye.
/// </summary>
[Collection(RealInputCollection.Name)]
public sealed class UiInputWindowTests : IDisposable
{
    private static readonly (int R, int G, int B) Background = (20, 23, 31);
    private static readonly (int R, int G, int B) Red = (255, 0, 0);
    private static readonly (int R, int G, int B) MarkOff = (217, 26, 26);
    private static readonly (int R, int G, int B) MarkOn = (26, 204, 51);

    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void Clicks_typing_dragging_and_the_wheel_reach_the_widgets()
    {
        Skip.IfNot(QuandleProcess.HasDisplay, "needs an X display (the test command runs this under Xvfb)");
        Skip.IfNot(XInput.Available, "needs xdotool to send real X input events");
        string shot = Path.Combine(_dir, "ui-input.png");
        using var app = Start(shot);
        try
        {
            var x = XInput.FindWindow(app.Id, TimeSpan.FromSeconds(60)).Pause(1500);
            var first = Screenshot(x, shot, 1);

            x.Click(240, 180);                  // the button
            x.Click(240, 420).Type("hello wörld"); // the field, then typing
            var typed = Screenshot(x, shot, 2);

            // Pull the list down from its first item by 200 pixels and hold it there.
            x.MoveTo(940, 150).Pause(80).Down();
            for (int i = 1; i <= 20; i++) x.MoveTo(940, 150 + i * 10).Pause(25);
            var pulled = Screenshot(x.Pause(300), shot, 3);
            x.Up().Pause(2000);
            var released = Screenshot(x, shot, 4);

            x.MoveTo(940, 500).Pause(100).Wheel(-3).Pause(1500);
            var wheeled = Screenshot(x, shot, 5);
            x.Key("F10");
            Assert.True(app.WaitForExit(20_000), "the gallery did not quit on F10");

            using (var img = new Shot(first))
            {
                img.Expect(MarkOff, 80, 280, "button mark before the click");
                img.Expect(MarkOff, 80, 520, "field mark before typing");
                img.Expect(Red, 940, 125, "the list's first item at the view's top");
            }
            using (var img = new Shot(typed))
            {
                img.Expect(MarkOn, 80, 280, "button mark after the click");
                img.Expect(MarkOn, 80, 520, "field mark after typing");
                int ink = img.Count(85, 400, 395, 440, c => c.R < 60 && c.G < 60 && c.B < 60);
                Assert.True(ink > 150, $"typed text in the field: {ink} dark pixels");
            }
            using (var img = new Shot(pulled))
            {
                img.Expect(Background, 940, 125, "the view's top while the list is pulled down");
                // Half the pull of 200 pixels: the first item's top moved about 100 down.
                img.Expect(Red, 940, 225, "the first item, moved down");
                img.Expect(Background, 940, 205, "above the moved first item");
            }
            using (var img = new Shot(released))
                img.Expect(Red, 940, 125, "the first item back at the top after the spring");
            using (var img = new Shot(wheeled))
            {
                var top = img.At(940, 125);
                Assert.False(Close(top, Red), $"after three wheel notches the top is no longer the first item: {top}");
            }
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            foreach (var f in Directory.GetFiles(_dir, "ui-input*.png")) KeepArtifact(f);
        }
    }

    [SkippableFact]
    public void Ten_clicks_without_a_hold_each_count_once()
    {
        Skip.IfNot(QuandleProcess.HasDisplay, "needs an X display (the test command runs this under Xvfb)");
        Skip.IfNot(XInput.Available, "needs xdotool to send real X input events");
        string shot = Path.Combine(_dir, "ui-quick-clicks.png");
        using var app = Start(shot);
        try
        {
            var x = XInput.FindWindow(app.Id, TimeSpan.FromSeconds(60)).Pause(1500);
            x.MoveTo(240, 180).Pause(100);
            // Press and release arrive together; some clicks also follow each other inside one frame.
            for (int i = 0; i < 10; i++) x.QuickClick().Pause(i % 3 == 0 ? 0 : 40);
            var counted = Screenshot(x.Pause(500), shot, 1);
            x.Key("F10");
            Assert.True(app.WaitForExit(20_000), "the gallery did not quit on F10");

            using var img = new Shot(counted);
            var marks = Enumerable.Range(0, Scenes.UiInputGallery.TallySquares).Select(i => img.At(40 + 40 * i, 630)).ToList();
            int on = marks.Count(c => Close(c, MarkOn));
            Assert.True(on == 10 && marks.Take(10).All(c => Close(c, MarkOn)) && marks.Skip(10).All(c => Close(c, MarkOff)),
                $"ten quick clicks counted {on} times; tally: {string.Join(' ', marks)}");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            foreach (var f in Directory.GetFiles(_dir, "ui-quick-clicks*.png")) KeepArtifact(f);
        }
    }

    private Process Start(string shot)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir,
        };
        psi.ArgumentList.Add(QuandleProcess.Scenes);
        foreach (var a in new[] { "ui-input-gallery", "--frames", "7200", "--screenshot", shot,
                     "--data", Path.Combine(_dir, "data"), "--assets", Path.Combine(_dir, "assets") })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Asks the gallery for screenshot <paramref name="n"/> and waits until it is written.</summary>
    private static string Screenshot(XInput x, string shot, int n)
    {
        string file = Path.Combine(Path.GetDirectoryName(shot)!, $"{Path.GetFileNameWithoutExtension(shot)}-{n}.png");
        x.Key("F9");
        var until = DateTime.UtcNow.AddSeconds(20);
        long size = -1;
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(150);
            if (!File.Exists(file)) continue;
            long now = new FileInfo(file).Length;
            if (now > 0 && now == size) return file;
            size = now;
        }
        throw new TimeoutException($"screenshot {file} was not written");
    }

    private static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>A screenshot's pixels in window coordinates (from the top left).</summary>
    private sealed class Shot : IDisposable
    {
        private readonly Image _img;

        public Shot(string file)
        {
            _img = Raylib.LoadImage(file);
            Assert.Equal((1280, 720), (_img.Width, _img.Height));
        }

        public (int R, int G, int B) At(int x, int y)
        {
            Color c = Raylib.GetImageColor(_img, x, y);
            return (c.R, c.G, c.B);
        }

        public void Expect((int R, int G, int B) want, int x, int y, string what)
        {
            var got = At(x, y);
            Assert.True(Close(want, got), $"{what} at ({x}, {y}): expected {want}, got {got}");
        }

        public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (match(At(x, y))) n++;
            return n;
        }

        public void Dispose() => Raylib.UnloadImage(_img);
    }

    /// <summary>Copies a screenshot to QUANDLE_TEST_ARTIFACTS, or to artifacts/ at the repository root.</summary>
    private static void KeepArtifact(string file)
    {
        string? dir = Environment.GetEnvironmentVariable("QUANDLE_TEST_ARTIFACTS");
        if (string.IsNullOrEmpty(dir))
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
            dir = Path.Combine(d?.FullName ?? AppContext.BaseDirectory, "artifacts");
        }
        Directory.CreateDirectory(dir);
        File.Copy(file, Path.Combine(dir, Path.GetFileName(file)), overwrite: true);
    }
}
