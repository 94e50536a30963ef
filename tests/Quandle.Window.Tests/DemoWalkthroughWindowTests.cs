using System.Diagnostics;
using Framework;
using Quandle.Tests.Demo;
using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>
/// A player's whole visit, as the README's first command starts it: the built executable's "run" on a fresh
/// data folder, with the demo server it starts itself. Real X input takes it from the loading view through
/// the login, the lobby and its leaderboard, a table, one bet and one round to its result, back to the lobby and out through
/// the quit dialog. Every step's screenshot is kept (walk-*.png) and checked by its colours.
/// </summary>
[Collection(RealInputCollection.Name)]
public sealed class DemoWalkthroughWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-walkthrough-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    private Process Start()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = DemoBuild.Output() };
        foreach (var a in new[] { Path.Combine(DemoBuild.Output(), "quandle.dll"), "run", "--width", "1280", "--height", "720", "--data", Data, "--debug" })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    // Colours of the demo's art.
    private static bool Gold(Color c) => c.R > 180 && c.G > 120 && c.B < 120;
    private static bool Felt(Color c) => c.G > 55 && c.G > 2 * c.R && c.B < c.G;
    private static bool DarkFelt(Color c) => c.G > 30 && c.G > 2 * c.R && c.B < c.G;
    private static bool Green(Color c) => c.G > 120 && c.R < 110 && c.B < 140;
    private static bool LobbyRed(Color c) => c.R > 70 && c.G < 40 && c.B < 50;
    private static bool Orange(Color c) => c.R > 200 && c.G > 90 && c.G < 210 && c.B < 90;
    private static bool Navy(Color c) => c.B > 50 && c.B > c.R + 20 && c.R < 70 && c.G < 80;
    private static bool CardWhite(Color c) => c.R > 210 && c.G > 210 && c.B > 200;
    private static bool BalanceText(Color c) => c.R > 190 && c.G > 150 && c.B < 160;

    // The leaderboard's rows (their light edge down the left side) and its gold ranks.
    private static bool BoardRank(Color c) => c.R > 200 && c.G > 170 && c.B < 140;
    private static bool RowEdge(Color c) => c.B > 90 && c.B > c.R + 30;
    private static readonly (int X0, int Y0, int X1, int Y1) LeaderRanks = (250, 140, 330, 580);

    private static int LeaderRows(Image img)
    {
        // A row's middle has its light blue body from x 240 to 1040; count the row bands down the list.
        int rows = 0;
        bool inRow = false;
        for (int y = 140; y < 580; y++)
        {
            bool row = WindowShots.Count(img, 600, y, 700, y + 1, RowEdge) > 80;
            if (row && !inRow) rows++;
            inRow = row;
        }
        return rows;
    }

    // The update box: its navy panel and the gold "Update" button.
    private static bool UpdateOffer(Image img) =>
        WindowShots.Count(img, 340, 215, 940, 505, Navy) > 60000 && WindowShots.Count(img, 670, 425, 870, 475, Gold) > 5000;

    // Regions of a 1280 x 720 window.
    private static readonly (int X0, int Y0, int X1, int Y1) LobbyBalance = (750, 32, 975, 75);
    private static readonly (int X0, int Y0, int X1, int Y1) TableBalance = (1065, 18, 1260, 58);

    [SkippableFact]
    public void A_player_logs_in_plays_one_round_at_a_table_and_quits()
    {
        Skip.IfNot(QuandleProcess.HasDisplay && XInput.Available, "needs an X display and xdotool");
        Skip.IfNot(File.Exists(Path.Combine(DemoBuild.Output(), "assets", AppConfig.DataName + ".data")), "the executable's build output holds no packed demo game");
        string missing = DemoScriptApi.Missing(Path.Combine(DemoBuild.RepoRoot(), "demo", "game", "lua"));
        Skip.If(missing.Length > 0, "the demo game calls script API members this build does not bind yet: " + missing);

        bool offered = DemoBuild.UpdateFolder() is not null;
        using var p = Start();
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            var shots = new WindowShots(XInput.FindWindow(p.Id, TimeSpan.FromSeconds(40)), _dir);
            var window = shots.Window;

            // The first run: the loading view's dark band with its orange progress bar over the start view.
            // On a fast machine the unpacking can end before the first screenshot; the unpacked game shows it ran.
            bool sawLoading = shots.TryWaitFor("walk-1-loading.png", img =>
                WindowShots.Count(img, 262, 648, 1018, 668, Orange) > 4000 || UpdateOffer(img) || WindowShots.Count(img, 480, 480, 800, 530, Gold) > 8000, 20)
                && File.Exists(Path.Combine(_dir, "walk-1-loading.png"));
            Assert.True(sawLoading, "neither the loading view, the update offer nor the login screen came up");

            // The server offers the build's signed update: the player takes it, the loading view shows the
            // download and the unpacking, and the new build's scripts open the login screen.
            if (offered)
            {
                shots.WaitFor("walk-2-update-offer.png", UpdateOffer);
                window.Click(770, 448);
            }

            // The login screen: the gold guest button, the loading band gone.
            shots.WaitFor("walk-3-login.png", img =>
                WindowShots.Count(img, 480, 480, 800, 530, Gold) > 8000 && WindowShots.Count(img, 0, 640, 1280, 720, Felt) > 60000);
            Assert.True(File.Exists(Path.Combine(Data, "GameFramework", AppConfig.DataName + ".txt")), "the first run did not unpack the game");
            window.Click(640, 507);

            // The lobby: the red background, three green join buttons, the player's chips in the top bar.
            var lobby = shots.WaitFor("walk-4-lobby.png", img =>
                WindowShots.Count(img, 0, 680, 140, 720, LobbyRed) > 3000 && WindowShots.Count(img, 900, 250, 1090, 530, Green) > 12000);
            var chipsBefore = WindowShots.Mask(lobby, LobbyBalance, BalanceText);

            // The leaderboard: its rows of the server's 1,000 players, dragged on by a real drag, then closed.
            window.Click(390, 660);
            var board = shots.WaitFor("walk-4a-leaders.png", img => LeaderRows(img) >= 6 && WindowShots.Count(img, 240, 150, 320, 560, BoardRank) > 500);
            var ranksBefore = WindowShots.Mask(board, LeaderRanks, BoardRank);
            window.MoveTo(640, 520).Pause(80).Down().Pause(60);
            for (int y = 500; y >= 180; y -= 40) window.MoveTo(640, y).Pause(20);
            window.Up();
            shots.WaitFor("walk-4b-leaders-scrolled.png", img =>
                LeaderRows(img) >= 6 && WindowShots.Differ(ranksBefore, WindowShots.Mask(img, LeaderRanks, BoardRank)) > 200);
            window.Click(970, 638);
            shots.WaitFor("walk-4c-lobby.png", img =>
                WindowShots.Count(img, 0, 680, 140, 720, LobbyRed) > 3000 && WindowShots.Count(img, 900, 250, 1090, 530, Green) > 12000);
            window.Click(995, 279);

            // The table: felt where the lobby was red, the chip tray up, the dealer's shoe (the navy card back).
            shots.WaitFor("walk-5-table.png", img =>
                WindowShots.Count(img, 0, 560, 300, 720, DarkFelt) > 30000 && WindowShots.Count(img, 0, 680, 140, 720, LobbyRed) == 0
                && WindowShots.Count(img, 990, 90, 1075, 210, Navy) > 3000);

            // One bet on Tiger while the countdown runs; a bet the server refuses (the time ran out between
            // the screenshot and the click) leaves the balance as it was, and the next round is tried.
            bool placed = false;
            for (int attempt = 0; attempt < 3 && !placed; attempt++)
            {
                var betting = shots.WaitFor("walk-6-betting.png", img => WindowShots.Count(img, 600, 150, 680, 230, Navy) > 2500, 20);
                var before = WindowShots.Mask(betting, TableBalance, BalanceText);
                window.Click(940, 450);
                placed = shots.TryWaitFor("walk-7-bet.png", img => WindowShots.Differ(before, WindowShots.Mask(img, TableBalance, BalanceText)) > 40, 3);
                if (!placed) shots.WaitFor("walk-6-closed.png", img => WindowShots.Count(img, 600, 150, 680, 230, Navy) < 500, 15);
            }
            Assert.True(placed, "no bet was taken in three rounds");

            // The round's result: both cards face up in their places and the gold result badge.
            shots.WaitFor("walk-8-result.png", img =>
                WindowShots.Count(img, 425, 100, 555, 280, CardWhite) > 8000 && WindowShots.Count(img, 725, 100, 855, 280, CardWhite) > 8000
                && WindowShots.Count(img, 450, 270, 830, 370, Gold) > 8000, 25);

            // Back to the lobby.
            window.Click(48, 36);
            var back = shots.WaitFor("walk-9-lobby-again.png", img =>
                WindowShots.Count(img, 0, 680, 140, 720, LobbyRed) > 3000 && WindowShots.Count(img, 900, 250, 1090, 530, Green) > 12000);
            var chipsAfter = WindowShots.Mask(back, LobbyBalance, BalanceText);
            string serverLogNow = File.ReadAllText(Path.Combine(Data, "demo-server", "server.log"));
            // A tie hands a Tiger bet back; any other result wins or loses it.
            if (!LastRoundWasATie(serverLogNow))
                Assert.True(WindowShots.Differ(chipsBefore, chipsAfter) > 40, "the lobby shows the same chips as before the round");

            // Escape asks; the dialog's quit button ends the game.
            window.Key("Escape");
            shots.WaitFor("walk-10-quit.png", img => WindowShots.Count(img, 0, 680, 140, 720, LobbyRed) < 1000 || WindowShots.Count(img, 700, 425, 840, 480, Gold) > 3000, 10);
            window.Click(770, 452);
            Assert.True(p.WaitForExit(30_000), "the shell did not end after quitting through the dialog");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        string log = stdout.Result + stderr.Result;
        File.WriteAllText(Path.Combine(_dir, "walk-shell.log"), log);
        ScreenshotArtifacts.Keep(Path.Combine(_dir, "walk-shell.log"));
        Assert.DoesNotContain("[E]", log);
        Assert.Contains("logged in as", log);
        Assert.Contains("Game.OnDestroy", log);

        string serverLog = File.ReadAllText(Path.Combine(Data, "demo-server", "server.log"));
        ScreenshotArtifacts.Keep(Path.Combine(Data, "demo-server", "server.log"), "walk-server.log");
        // HTTP: the version check and the guest login through the API; the socket: its login and the seat.
        Assert.Contains("version check from build", serverLog);
        if (offered)
        {
            // The hot update: offered, downloaded, installed (the signature checked), and build 2 running,
            // which the server has nothing newer for.
            Assert.Contains("version check from build 1: offers build 2", serverLog);
            Assert.Contains("static: serves /static/data_v3_hotfix.data", serverLog);
            Assert.Contains("version check from build 2: offers build 2", serverLog);
            Assert.Contains("Version.OnVersion: scripts 1.1.0 (build 2)", log);
            Assert.Contains("Version.version = 2", File.ReadAllText(Path.Combine(Data, "GameFramework", "lua", "Version.lua")));
        }
        Assert.Contains("guest login uid", serverLog);
        Assert.Matches(@"\[conn \d+ tcp [^\]]+\] login uid \d+", serverLog);
        Assert.Matches(@"uid \d+ sits at Jade Room", serverLog);
        Assert.Matches(@"Jade Room round \d+: dragon", serverLog);
        // The pools: the table visit's report, its signature accepted, counts the cards taken from their pool, all returned.
        var report = System.Text.RegularExpressions.Regex.Match(serverLog, @"report: (\{.*""table_visit"".*\})");
        Assert.True(report.Success, "the server logged no table visit report");
        using (var visit = System.Text.Json.JsonDocument.Parse(report.Groups[1].Value))
        {
            var cards = visit.RootElement.GetProperty("pools").GetProperty("Card");
            Assert.True(cards.GetProperty("taken").GetInt32() >= 2, report.Value);
            Assert.Equal(cards.GetProperty("taken").GetInt32(), cards.GetProperty("returned").GetInt32());
        }
        Assert.DoesNotContain("report refused", serverLog);
    }

    private static bool LastRoundWasATie(string serverLog)
    {
        var rounds = System.Text.RegularExpressions.Regex.Matches(serverLog, @"Jade Room round \d+: .*winner (\d)");
        return rounds.Count > 0 && rounds[^1].Groups[1].Value == "2";
    }
}
