using System.Globalization;
using Quandle.Platform.Tween;
using Quandle.Scenes;

using static Quandle.Window.Tests.DesignPixels;

namespace Quandle.Window.Tests;

/// <summary>
/// Plays the tweener showcase in a real window and reads back its two screenshots: the card half way
/// along its eased slide with its colour half turned, the faded panel's block blended by its alpha, and
/// at the end the card at its end position in its end colour with the panel at its final alpha. The
/// showcase prints the tweener state behind each screenshot; the pixels must show exactly that state.
/// </summary>
public sealed class UiTweenerWindowTests : IDisposable
{
    private static readonly (int R, int G, int B) Background = (20, 23, 31);

    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-tweeners-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private sealed record Shot(string Path, float Factor, float X, float R, float G, float B, float Fader);

    [SkippableFact]
    public void A_tweened_widget_is_drawn_where_and_how_its_tweeners_put_it_at_two_moments()
    {
        Skip.IfNot(QuandleProcess.HasDisplay, "needs an X display (the test command runs this under Xvfb)");
        string prefix = Path.Combine(_dir, "ui-tweeners");
        var r = QuandleProcess.RunScene(new[] { "ui-tweeners", "--shots", prefix, "--frames", "2000",
            "--data", Path.Combine(_dir, "data"), "--assets", Path.Combine(_dir, "assets") });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var shots = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("shot ", StringComparison.Ordinal)).Select(Parse).ToList();
        Assert.True(shots.Count == 2, "expected two shots, got: " + r.Stdout + r.Stderr);
        foreach (var s in shots)
        {
            Assert.True(File.Exists(s.Path), "no screenshot was written: " + s.Path);
            ScreenshotArtifacts.Keep(s.Path);
        }

        var mid = shots[0];
        var end = shots[1];
        Assert.InRange(mid.Factor, 0.35f, 0.7f);
        // The reported position is the eased factor of the way from -400 to 400.
        Assert.Equal(-400f + 800f * EaseMath.Evaluate(UiTweenerShowcase.CardEase, mid.Factor), mid.X, 2);
        Assert.Equal((1f, 400f), (end.Factor, end.X));
        Assert.Equal((0f, 0f, 1f), (end.R, end.G, end.B));
        Assert.Equal(UiTweenerShowcase.FaderTo, end.Fader, 3);

        WithImage(mid.Path, at =>
        {
            int x = (int)MathF.Round(mid.X);
            Expect(at, ((int)(mid.R * 255), (int)(mid.G * 255), (int)(mid.B * 255)), x, 100, "card centre half way", 3);
            Expect(at, ((int)(mid.R * 255), (int)(mid.G * 255), (int)(mid.B * 255)), x + 75, 170, "card near its top right corner", 3);
            Expect(at, Background, x - 90, 100, "left of the card");
            Expect(at, Background, x + 90, 100, "right of the card");
            Expect(at, Background, 400, 100, "the card's end position, not reached yet");
            Expect(at, Blend(mid.Fader), 0, -150, "block of the fading panel", 3);
        });
        WithImage(end.Path, at =>
        {
            Expect(at, (0, 0, 255), 400, 100, "card at its end position");
            Expect(at, (0, 0, 255), 475, 25, "card near its bottom right corner");
            Expect(at, Background, 490, 100, "right of the card at its end");
            Expect(at, Background, (int)MathF.Round(mid.X), 100, "where the card was half way");
            Expect(at, Blend(UiTweenerShowcase.FaderTo), 0, -150, "block at the panel's final alpha", 3);
        });
    }

    /// <summary>White drawn at <paramref name="alpha"/> over the background.</summary>
    private static (int R, int G, int B) Blend(float alpha) =>
        ((int)MathF.Round(Background.R + (255 - Background.R) * alpha),
         (int)MathF.Round(Background.G + (255 - Background.G) * alpha),
         (int)MathF.Round(Background.B + (255 - Background.B) * alpha));

    private static Shot Parse(string line)
    {
        // shot N PATH factor F x X r R g G b B fader A
        var p = line.Trim().Split(' ');
        float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return new Shot(p[2], F(4), F(6), F(8), F(10), F(12), F(14));
    }


}
