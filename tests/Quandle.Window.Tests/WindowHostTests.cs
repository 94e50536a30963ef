using Raylib_cs;

namespace Quandle.Window.Tests;

public sealed class WindowHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string[] Folders => new[] { "--data", Path.Combine(_dir, "data"), "--assets", Path.Combine(_dir, "assets") };

    /// <summary>The demo game the executable's build packed beside it.</summary>
    private static string DemoAssets => Path.Combine(DemoBuild.Output(), "assets");

    [Fact]
    public void Headless_run_stops_after_the_asked_frames()
    {
        var r = QuandleProcess.Run(new[] { "run", "--headless", "--frames", "120", "--no-server", "--data", Path.Combine(_dir, "data"), "--assets", DemoAssets });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        Assert.Contains("quandle: stopped after frame 120 of 120", r.Stdout);
    }

    [Fact]
    public void A_missing_game_archive_is_one_line_and_a_failed_exit()
    {
        var r = QuandleProcess.Run(new[] { "run", "--headless", "--frames", "600", "--no-server" }.Concat(Folders));
        Assert.Equal(1, r.ExitCode);
        Assert.Matches(@"quandle: the game could not start; stopped at frame \d+ of 600", r.Stdout);
        string archive = Path.Combine(_dir, "assets", "data_v3.data");
        Assert.Equal($"[E] ExtractResource: the packaged archive '{archive}' does not exist", r.Stderr.Trim());
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_exit_code_2()
    {
        var r = QuandleProcess.Run(new[] { "run", "--frames", "5" }.Concat(Folders),
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot open a window", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
    }

    [Theory]
    [InlineData("--frames", "0", "positive whole number")]
    [InlineData("--width", "wide", "positive whole number")]
    [InlineData("--colour", "red", "unknown option '--colour'")]
    [InlineData("--data", null, "needs a value")]
    [InlineData("--screenshot-frame 7 --screenshot x.png --frames 5", null, "--screenshot-frame 7 is past the last frame (--frames 5)")]
    [InlineData("--screenshot-frame", "3", "--screenshot-frame needs --screenshot PATH")]
    public void Bad_options_are_named(string option, string? value, string message)
    {
        var args = new List<string> { "run" };
        if (!option.Contains("--screenshot")) args.Add("--headless");
        args.AddRange(option.Split(' '));
        if (value is not null) args.Add(value);
        var r = QuandleProcess.Run(args);
        Assert.Equal(64, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    /// <summary>The verbs' parsers, each with the options it takes, as the source names them.</summary>
    [Theory]
    [InlineData("run", "src/Quandle/host/HostOptions.cs")]
    [InlineData("pack", "src/Quandle.Tools/packer/PackCommand.cs")]
    [InlineData("test", "src/Quandle.Tools/testing/LuaTestOptions.cs")]
    public void Every_option_a_verb_takes_is_in_the_help_and_in_the_README(string verb, string parser)
    {
        string root = DemoBuild.RepoRoot();
        var options = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(root, parser)), "case \"(--[a-z0-9-]+)\"")
            .Select(m => m.Groups[1].Value).Where(o => o != "--help").Distinct().ToList();
        Assert.NotEmpty(options);
        var help = QuandleProcess.Run(new[] { "help" });
        Assert.Equal(0, help.ExitCode);
        string readme = File.ReadAllText(Path.Combine(root, "README.md"));
        Assert.All(options, o =>
        {
            Assert.True(help.Stdout.Contains(o, StringComparison.Ordinal), $"quandle help does not mention {verb} {o}");
            Assert.True(readme.Contains(o, StringComparison.Ordinal), $"README does not list {verb} {o}");
        });
    }

    [Theory]
    [InlineData("ui-gallery")]
    [InlineData("ui-input-gallery")]
    [InlineData("ui-tweeners")]
    [InlineData("xtween-flight")]
    [InlineData("ui-template")]
    public void The_player_answers_the_test_scenes_verbs_as_unknown(string verb)
    {
        // The scenes live in their own program (tests/Quandle.Scenes); the player keeps the verbs of its help.
        var r = QuandleProcess.Run(new[] { verb, "--frames", "1" }.Concat(Folders));
        Assert.Equal(64, r.ExitCode);
        Assert.Contains($"quandle: unknown verb '{verb}'", r.Stderr);
    }

    [SkippableFact]
    public void The_window_opens_on_the_start_scene()
    {
        Skip.IfNot(QuandleProcess.HasDisplay, "needs an X display (the test command runs this under Xvfb)");
        string shot = Path.Combine(_dir, "window.png");
        var r = QuandleProcess.Run(new[] { "run", "--width", "640", "--height", "360", "--frames", "20",
            "--screenshot", shot, "--screenshot-frame", "10" }.Concat(Folders));
        // No game archive: the window stays on the loading view to its last frame, and the run reports the failure.
        Assert.True(r.ExitCode == 1, $"exit code {r.ExitCode}: {r.Stderr}");
        Assert.Contains("quandle: stopped after frame 20 of 20", r.Stdout);
        Assert.True(File.Exists(shot), "no screenshot was written");
        ScreenshotArtifacts.Keep(shot, "start-scene.png");

        Image img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(640, img.Width);
            Assert.Equal(360, img.Height);
            // The login background is felt green, darker at the corners than in the middle.
            Color corner = Raylib.GetImageColor(img, 4, 4), middle = Raylib.GetImageColor(img, 320, 230);
            Assert.True(corner.G > corner.R && corner.G > corner.B, $"corner {corner.R},{corner.G},{corner.B} is not green");
            Assert.True(middle.G > corner.G, "no vignette: the middle is not lighter than the corner");
            // The product name is drawn in gold across the upper middle (design y = 110, half scale).
            int gold = 0;
            for (int x = 200; x < 440; x++)
                for (int y = 110; y < 140; y++)
                {
                    Color c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G > 120 && c.B < 140) gold++;
                }
            Assert.True(gold > 200, $"only {gold} gold pixels where the product name should be");
            // Without a packaged archive the loading view stays up with its failure line on a dark band.
            Color band = Raylib.GetImageColor(img, 20, 340);
            Assert.True(band.G < middle.G / 2, "no loading band at the bottom");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
