using System.Diagnostics;
using Framework;
using Quandle.Tests.Demo;
using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>
/// The demo game as "dotnet run --project src/Quandle" plays it: the build's own executable with the packed
/// game beside it, which starts the demo server. From a fresh data folder: the first run unpacks, the login
/// screen comes up, a real click on the guest button logs in and the lobby shows the server's tables; quitting
/// through the game's dialog ends the shell and its server. A second start goes straight in.
/// </summary>
[Collection(RealInputCollection.Name)]
public sealed class DemoGameWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-demo-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    private Process Start(params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = DemoBuild.Output() };
        foreach (var a in new[] { Path.Combine(DemoBuild.Output(), "quandle.dll"), "run", "--width", "1280", "--height", "720", "--data", Data, "--debug" }.Concat(extra))
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Screenshots the window until <paramref name="ready"/> holds for one of them; keeps that one as an artifact.</summary>
    private string WaitForScreen(XInput window, string name, Func<Image, bool> ready, double seconds = 40)
    {
        string shot = Path.Combine(_dir, name);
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
                    if (img.Width == 1280 && ready(img))
                    {
                        ScreenshotArtifacts.Keep(shot);
                        return shot;
                    }
                }
                finally
                {
                    Raylib.UnloadImage(img);
                }
            }
            if (DateTime.UtcNow > until)
            {
                if (File.Exists(shot)) ScreenshotArtifacts.Keep(shot, "failed-" + name);
                throw new TimeoutException($"the window did not show {name} within {seconds} s");
            }
            Thread.Sleep(400);
        }
    }

    private static int Count(Image img, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }

    private static bool PortAnswers(int port)
    {
        using var client = new System.Net.Sockets.TcpClient();
        try
        {
            return client.ConnectAsync("127.0.0.1", port).Wait(1000) && client.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    private static bool Gold(Color c) => c.R > 180 && c.G > 120 && c.B < 120;
    private static bool Felt(Color c) => c.G > 55 && c.G > 2 * c.R && c.B < c.G;
    private static bool Green(Color c) => c.G > 120 && c.R < 110 && c.B < 140;
    private static bool Navy(Color c) => c.B > 50 && c.B > c.R + 20 && c.R < 70 && c.G < 80;

    [SkippableFact]
    public void The_demo_plays_from_a_first_run_to_the_lobby_and_quits_through_its_dialog()
    {
        Skip.IfNot(QuandleProcess.HasDisplay && XInput.Available, "needs an X display and xdotool");
        Skip.IfNot(File.Exists(Path.Combine(DemoBuild.Output(), "assets", AppConfig.DataName + ".data")), "the executable's build output holds no packed demo game");
        string missing = DemoScriptApi.Missing(Path.Combine(DemoBuild.RepoRoot(), "demo", "game", "lua"));
        Skip.If(missing.Length > 0, "the demo game calls script API members this build does not bind yet: " + missing);

        using var p = Start();
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            var window = XInput.FindWindow(p.Id, TimeSpan.FromSeconds(40));

            // The build's signed update is on offer: "Later" goes on with the packaged build (the
            // walkthrough takes the update).
            if (DemoBuild.UpdateFolder() is not null)
            {
                WaitForScreen(window, "demo-update-offer.png", img =>
                    Count(img, 340, 215, 940, 505, Navy) > 60000 && Count(img, 670, 425, 870, 475, Gold) > 5000);
                window.Click(510, 448);
            }

            // The login screen: the gold guest button in its panel, the loading view gone.
            WaitForScreen(window, "demo-login.png", img =>
                Count(img, 480, 480, 800, 530, Gold) > 8000 && Count(img, 0, 640, 1280, 720, Felt) > 60000);
            Assert.True(File.Exists(Path.Combine(Data, "GameFramework", AppConfig.DataName + ".txt")), "the first run did not unpack the game");

            window.Click(640, 507);
            // The lobby: its red background, the top bar with the chips, three green join buttons.
            WaitForScreen(window, "demo-lobby.png", img =>
                Count(img, 0, 680, 140, 720, c => c.R > 70 && c.G < 40 && c.B < 50) > 3000
                && Count(img, 900, 250, 1090, 530, Green) > 12000);

            // Escape asks; the dialog's quit button ends the game.
            window.Key("Escape").Pause(1500);
            window.Click(770, 452);
            Assert.True(p.WaitForExit(30_000), "the shell did not end after quitting through the dialog");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        string log = stdout.Result + stderr.Result;
        Assert.Contains("logged in as", log);
        Assert.Contains("Game.OnDestroy", log);
        Assert.Contains("Version.OnVersion: scripts 1.0.0 (build 1)", log);
        Assert.DoesNotContain("[E]", log);
        // The server it started went with it (a server that was already running is not its to stop).
        if (log.Contains("demo server started", StringComparison.Ordinal)) Assert.False(PortAnswers(8611), "the demo server still runs");

        // A second start finds the game installed and unpacks nothing.
        string marker = Path.Combine(Data, "GameFramework", AppConfig.DataName + ".txt");
        var installed = File.GetLastWriteTimeUtc(marker);
        using var again = Start("--headless", "--frames", "120");
        var againErr = again.StandardError.ReadToEndAsync();
        var againOut = again.StandardOutput.ReadToEndAsync();
        Assert.True(again.WaitForExit(60_000), "the second start did not end");
        Assert.True(again.ExitCode == 0, againErr.Result);
        Assert.Equal(installed, File.GetLastWriteTimeUtc(marker));
        Assert.Contains("Version.OnVersion", againOut.Result + againErr.Result);
    }
}
