using Framework;
using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>
/// The first run in a real window: the packaged archive unpacks under the loading view, the scripts start and
/// report ready, and the loading view goes; a second start finds the resources installed.
/// </summary>
public sealed class FirstRunWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-firstrun-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Data => Path.Combine(_dir, "data");
    private string Assets => Path.Combine(_dir, "assets");

    private void PackGame()
    {
        string src = Path.Combine(_dir, "game");
        string repo = RepoRoot();
        foreach (var lua in new[] { "lua", "lua64" })
        {
            Directory.CreateDirectory(Path.Combine(src, lua));
            File.Copy(Path.Combine(repo, "tests", "lua", "LuaHost.lua"), Path.Combine(src, lua, "LuaHost.lua"));
            File.WriteAllText(Path.Combine(src, lua, "Version.lua"),
                // The first start leaves the loading view up (so the test can look at it); later starts report ready.
                "Version = {}\nfunction Version.OnVersion()\n" +
                "  if Extension.XDevice.GetCache('started') == '' then Extension.XDevice.SetCache('started', '1') return end\n" +
                "  Extension.XUtils.GetAppManager():OnGameReady()\nend\n");
        }
        File.WriteAllText(Path.Combine(src, AppConfig.DataName + ".txt"), AppConfig.VersionCode);
        // Some bulk, so the unpacking takes a few frames.
        var filler = new byte[24 << 20];
        new Random(7).NextBytes(filler);
        Directory.CreateDirectory(Path.Combine(src, "res"));
        File.WriteAllBytes(Path.Combine(src, "res", "filler.bin"), filler);
        Directory.CreateDirectory(Assets);
        ZipFileUtility.Compress(src, Path.Combine(Assets, AppConfig.DataName + ".data"), null);
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
        return d!.FullName;
    }

    private Image Shot(string name, int frame, int frames)
    {
        string shot = Path.Combine(_dir, name);
        var r = QuandleProcess.Run(new[] { "run", "--width", "640", "--height", "360", "--frames", frames.ToString(),
            "--screenshot", shot, "--screenshot-frame", frame.ToString(), "--data", Data, "--assets", Assets });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        ScreenshotArtifacts.Keep(shot);
        return Raylib.LoadImage(shot);
    }

    private static int Count(Image img, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }

    [SkippableFact]
    public void The_first_run_shows_the_loading_view_and_the_next_start_goes_straight_in()
    {
        Skip.IfNot(QuandleProcess.HasDisplay, "needs an X display (the test command runs this under Xvfb)");
        PackGame();

        var first = Shot("first-run-loading.png", 8, 90);
        try
        {
            // The dark band of the loading view with a text line and the gold part of the progress bar.
            Assert.True(Count(first, 0, 300, 640, 360, c => c.G < 40 && c.R < 40) > 5000, "no loading band");
            Assert.True(Count(first, 120, 305, 520, 322, c => c.R > 200 && c.G > 200 && c.B > 180) > 30, "no loading text");
            Assert.True(Count(first, 125, 322, 520, 338, c => c.R > 200 && c.G > 120 && c.B < 120) > 10, "no progress fill");
        }
        finally
        {
            Raylib.UnloadImage(first);
        }
        string marker = Path.Combine(Data, "GameFramework", AppConfig.DataName + ".txt");
        Assert.True(File.Exists(marker), "the first run did not install the resources");
        Assert.False(File.Exists(Path.Combine(Data, "GameFramework", AppConfig.DataName + ".data")));

        var installedAt = File.GetLastWriteTimeUtc(marker);
        var second = Shot("second-run-ready.png", 30, 40);
        try
        {
            // The scripts reported ready: the loading view is gone, the felt shows down to the bottom.
            Color bottom = Raylib.GetImageColor(second, 20, 345);
            Assert.True(bottom.G > bottom.R && bottom.G > 40, $"the bottom is {bottom.R},{bottom.G},{bottom.B}, not the felt");
        }
        finally
        {
            Raylib.UnloadImage(second);
        }
        Assert.Equal(installedAt, File.GetLastWriteTimeUtc(marker)); // nothing was unpacked again
    }

    [SkippableFact]
    public void The_first_run_question_pops_in_and_its_confirm_button_starts_the_unpacking()
    {
        Skip.IfNot(QuandleProcess.HasDisplay && XInput.Available, "needs an X display and xdotool");
        PackGame();
        string shot = Path.Combine(_dir, "confirm-dialog.png");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quandle.dll"), "run", "--width", "640", "--height", "360",
                     "--frames", "420", "--ask-before-extract", "--screenshot", shot, "--screenshot-frame", "45",
                     "--data", Data, "--assets", Assets })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        var x = XInput.FindWindow(p.Id, TimeSpan.FromSeconds(20));
        string marker = Path.Combine(Data, "GameFramework", AppConfig.DataName + ".txt");
        x.Pause(1500);
        Assert.False(File.Exists(marker), "it unpacked without asking");
        // The confirm button: design (140, -105) at half scale from the window's centre.
        x.Click(320 + 70, 180 + 52);
        Assert.True(p.WaitForExit(60_000), "the shell did not finish");
        Assert.True(p.ExitCode == 0, stderr.Result);
        Assert.True(File.Exists(marker), "confirming did not unpack the resources: " + stderr.Result);

        ScreenshotArtifacts.Keep(shot);
        var img = Raylib.LoadImage(shot);
        try
        {
            // The dialog: its gold title over the dark box in the middle of the window.
            Assert.True(Count(img, 250, 100, 390, 140, c => c.R > 200 && c.G > 150 && c.B < 120) > 40, "no dialog title");
            Assert.True(Count(img, 200, 150, 440, 200, c => c.R < 40 && c.G < 40 && c.B < 50) > 2000, "no dialog box");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
