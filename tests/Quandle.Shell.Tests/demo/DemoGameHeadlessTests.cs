using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Framework;
using Quandle.Shell.Tests.Net;
using Quandle.Tests.Demo;

namespace Quandle.Shell.Tests.Demo;

/// <summary>
/// The packed demo game run by the shell against the demo server: the first run unpacks it, its scripts
/// check the version, put up the login screen, log in as a guest (keys and the encrypted guest login over
/// HTTP, then the sealed socket login) and reach the lobby with the server's tables.
/// </summary>
public sealed class DemoGameHeadlessTests : IDisposable
{
    private readonly DemoServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>The packed game from a first run up to its login screen.</summary>
    private DemoGameShell StartAtLogin()
    {
        string missing = DemoScriptApi.Missing(Path.Combine(RepoPaths.Root, "demo", "game", "lua"));
        Skip.If(missing.Length > 0, "the demo game calls script API members this build does not bind yet: " + missing);
        var shell = new DemoGameShell(DemoGamePack.AssetsFolder, _server.ApiUrl);
        try
        {
            shell.RunUntil(() => shell.Engine.FindNode("LoginView") is not null, "the login screen");
            return shell;
        }
        catch
        {
            shell.Dispose();
            throw;
        }
    }

    [SkippableFact]
    public void A_first_run_unpacks_the_game_and_a_guest_login_reaches_the_lobby()
    {
        using var shell = StartAtLogin();
        Assert.True(File.Exists(Path.Combine(shell.Folder, "GameFramework", AppConfig.DataName + ".txt")), "the first run unpacked the archive");
        Assert.Contains("version check from build 1: no newer build on offer", _server.Log.ToString());

        // What the guest button does (the debug console calls it by the same name).
        shell.Lua<object>("LoginManager.OnGuestClick()");
        shell.RunUntil(() => shell.Lua<long>("return #Lobby.tables") == 3, "the lobby's three tables");

        Assert.True(shell.Lua<bool>("return Network.IsConnected()"));
        long uid = shell.Lua<long>("return GamePlayer.playerId");
        Assert.True(uid >= 10001, $"a guest uid, got {uid}");
        Assert.Equal(10000, shell.Lua<long>("return GamePlayer.balance"));
        Assert.Equal("Jade Room", shell.Lua<string>("return Lobby.tables[1].name"));
        Assert.Contains($"login uid {uid}", _server.Log.ToString());
        Assert.NotNull(shell.Engine.FindNode("LobbyView"));
        Assert.Null(shell.Engine.FindNode("LoginView"));
        Assert.DoesNotContain(shell.Log.Lines, l => l.Level is Quandle.Platform.Log.LogLevel.Error or Quandle.Platform.Log.LogLevel.Exception);
    }

    [SkippableFact]
    public void A_table_visit_reuses_pooled_cards_and_is_reported_to_the_server_signed()
    {
        using var shell = StartAtLogin();

        // The report's signature covers the Base64 of the data: the game's own encoder against .NET's.
        foreach (string text in new[] { "", "a", "ab", "abc", "abcd", "{\"t\":\"Jade Room\"}", "dadu \u00e9\u4e2d!" })
            Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(text)), shell.Lua<string>($"return Report.Base64([==[{text}]==])"));

        shell.Lua<object>("LoginManager.OnGuestClick()");
        shell.RunUntil(() => shell.Lua<long>("return #Lobby.tables") == 3, "the lobby's three tables");
        shell.Lua<object>("Lobby.Join(Lobby.tables[1].id)");
        shell.RunUntil(() => shell.Lua<bool>("return GameTable.IsSeated() and TableView.IsOpen()"), "the table view");
        // Two rounds to their result: the second round's cards come back out of the pool.
        shell.RunUntil(() => shell.Lua<long>("return GameTable.results") >= 2, "two round results", 40);
        // Left while the result's chips fly back: they return to the pool with the rest.
        shell.RunUntil(() => shell.Lua<bool>("return next(TableChips.flying) ~= nil"), "chips on their way back", 5);
        shell.Lua<object>("GameTable.Leave()");
        shell.RunUntil(() => shell.Log.Contains("Report: table_visit"), "the table visit's report", 15);

        string report = Regex.Match(_server.Log.ToString(), @"report: (\{.*\})").Groups[1].Value;
        using var data = JsonDocument.Parse(report);
        var root = data.RootElement;
        Assert.Equal("table_visit", root.GetProperty("event").GetString());
        Assert.Equal(shell.Lua<long>("return GamePlayer.playerId"), root.GetProperty("uid").GetInt64());
        Assert.Equal("Jade Room", root.GetProperty("table").GetString());
        Assert.True(root.GetProperty("rounds").GetInt32() >= 2, report);
        var cards = root.GetProperty("pools").GetProperty("Card");
        Assert.True(cards.GetProperty("taken").GetInt32() >= 4, report);
        Assert.True(cards.GetProperty("reused").GetInt32() >= 2, report);
        Assert.Equal(cards.GetProperty("taken").GetInt32(), cards.GetProperty("returned").GetInt32());
        var chips = root.GetProperty("pools").GetProperty("Chip");
        Assert.True(chips.GetProperty("taken").GetInt32() > 0, report);
        Assert.Equal(chips.GetProperty("taken").GetInt32(), chips.GetProperty("returned").GetInt32());
        Assert.DoesNotContain("report refused", _server.Log.ToString());
        Assert.Contains(shell.Log.Lines, l => l.Message.Contains("Report: table_visit sent"));
        Assert.DoesNotContain(shell.Log.Lines, l => l.Level is Quandle.Platform.Log.LogLevel.Error or Quandle.Platform.Log.LogLevel.Exception);
    }
}
