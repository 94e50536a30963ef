using System.Globalization;
using System.Numerics;
using Quandle.Scenes;
using RenderColor = Quandle.Platform.Render.Color;

using static Quandle.Window.Tests.DesignPixels;

namespace Quandle.Window.Tests;

/// <summary>
/// Flies a card along its Bezier arc in a real window (the scripts' <c>XTween.BezierFly</c>) and reads back
/// three screenshots: at the start, in the first frame past the middle, and in the frame the completion handler
/// ran. The card must be drawn where the showcase reports it, and stand where the arc says: at its start, at the
/// top of the arc in the middle (not on the straight line between the ends), and at its end, handler called once.
/// </summary>
public sealed class BezierFlightWindowTests : IDisposable
{
    private static readonly (int R, int G, int B) Background = (20, 23, 31);
    private static readonly (int R, int G, int B) Card = Bytes(BezierFlightShowcase.CardColor);
    private static readonly (int R, int G, int B) Marker = Bytes(BezierFlightShowcase.MarkerColor);

    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-flight-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private sealed record Shot(string Path, float X, float Y, int Completed);

    [SkippableFact]
    public void A_card_flies_its_Bezier_arc_and_is_drawn_where_it_stands_at_three_moments()
    {
        Skip.IfNot(QuandleProcess.HasDisplay, "needs an X display (the test command runs this under Xvfb)");
        string prefix = Path.Combine(_dir, "xtween-flight");
        var r = QuandleProcess.RunScene(new[] { "xtween-flight", "--shots", prefix, "--frames", "3000",
            "--data", Path.Combine(_dir, "data"), "--assets", Path.Combine(_dir, "assets") });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var shots = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("shot ", StringComparison.Ordinal)).Select(Parse).ToList();
        Assert.True(shots.Count == 3, "expected three shots, got: " + r.Stdout + r.Stderr);
        foreach (var s in shots)
        {
            Assert.True(File.Exists(s.Path), "no screenshot was written: " + s.Path);
            ScreenshotArtifacts.Keep(s.Path);
        }
        var from = BezierFlightShowcase.From;
        var to = BezierFlightShowcase.To;
        var (start, middle, end) = (shots[0], shots[1], shots[2]);

        Assert.Equal((from.X, from.Y, 0), (start.X, start.Y, start.Completed));
        // Past the middle by at most a frame's travel, and on the arc: the quadratic curve with its control point
        // 360 above the middle of the ends is 180 above them there.
        Assert.InRange(middle.X, 0f, 40f);
        Assert.Equal(ArcHeightAt(middle.X), middle.Y, 1.5f);
        Assert.Equal(0, middle.Completed);
        Assert.Equal((to.X, to.Y, 1), (end.X, end.Y, end.Completed));

        WithImage(start.Path, at =>
        {
            ExpectCard(at, start, "at the start");
            Expect(at, Marker, (int)to.X, (int)to.Y, "the end's mark, not reached yet");
            Expect(at, Marker, 0, (int)ArcHeightAt(0), "the top of the arc's mark, not reached yet");
        });
        WithImage(middle.Path, at =>
        {
            ExpectCard(at, middle, "at the top of the arc");
            Expect(at, Background, 0, (int)from.Y, "the straight line between the ends, which the card does not take");
            Expect(at, Marker, (int)from.X, (int)from.Y, "the start's mark, left behind");
            Expect(at, Marker, (int)to.X, (int)to.Y, "the end's mark, not reached yet");
        });
        WithImage(end.Path, at =>
        {
            ExpectCard(at, end, "at the end");
            Expect(at, Marker, (int)from.X, (int)from.Y, "the start's mark");
            Expect(at, Marker, 0, (int)ArcHeightAt(0), "the top of the arc's mark, passed");
        });
    }

    /// <summary>Height of the flight's quadratic arc above x (its ends at y = -200, its control point at 160 over the middle).</summary>
    private static float ArcHeightAt(float x)
    {
        var from = BezierFlightShowcase.From;
        var to = BezierFlightShowcase.To;
        float t = (x - from.X) / (to.X - from.X);
        float control = (from.Y + to.Y) / 2f + 360f;
        return (1 - t) * (1 - t) * from.Y + 2 * t * (1 - t) * control + t * t * to.Y;
    }

    private static void ExpectCard(Func<int, int, (int R, int G, int B)> at, Shot s, string what)
    {
        int x = (int)MathF.Round(s.X), y = (int)MathF.Round(s.Y);
        int hw = BezierFlightShowcase.CardWidth / 2 - 8, hh = BezierFlightShowcase.CardHeight / 2 - 8;
        Expect(at, Card, x, y, "card centre " + what, 3);
        Expect(at, Card, x - hw, y + hh, "card near its top left corner " + what, 3);
        Expect(at, Card, x + hw, y - hh, "card near its bottom right corner " + what, 3);
        Expect(at, Background, x - hw - 20, y, "left of the card " + what);
        Expect(at, Background, x + hw + 20, y, "right of the card " + what);
        Expect(at, Background, x, y + hh + 20, "above the card " + what);
    }

    private static (int R, int G, int B) Bytes(RenderColor c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static Shot Parse(string line)
    {
        // shot N PATH x X y Y completed C
        var p = line.Trim().Split(' ');
        float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return new Shot(p[2], F(4), F(6), int.Parse(p[8], CultureInfo.InvariantCulture));
    }


}
