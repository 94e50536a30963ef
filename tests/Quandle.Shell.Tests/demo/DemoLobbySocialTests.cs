using Framework;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using Quandle.Shell.Tests.Net;
using Quandle.Tests.Demo;

namespace Quandle.Shell.Tests.Demo;

/// <summary>
/// The demo lobby's recycling lists against the demo server, headless: the tables' list, the winners' ticker, the
/// leaderboard read in pages as its list moves, and the chat keeping its latest lines with the oldest slid out.
/// </summary>
public sealed class DemoLobbySocialTests : IDisposable
{
    private readonly DemoServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    private DemoGameShell InLobby()
    {
        string missing = DemoScriptApi.Missing(Path.Combine(RepoPaths.Root, "demo", "game", "lua"));
        Skip.If(missing.Length > 0, "the demo game calls script API members this build does not bind yet: " + missing);
        var shell = new DemoGameShell(DemoGamePack.AssetsFolder, _server.ApiUrl);
        try
        {
            shell.RunUntil(() => shell.Engine.FindNode("LoginView") is not null, "the login screen");
            shell.Lua<object>("LoginManager.OnGuestClick()");
            shell.RunUntil(() => shell.Lua<long>("return #Lobby.tables") == 3, "the lobby's three tables");
            return shell;
        }
        catch
        {
            shell.Dispose();
            throw;
        }
    }

    private static string Label(Node row, string path) => row.Find(path)!.GetComponent<UiLabel>()!.Text;

    [SkippableFact]
    public void The_lobby_lists_its_tables_and_rolls_the_winners_and_the_leaderboard_fills_its_rows_page_by_page()
    {
        using var shell = InLobby();
        var lobby = shell.Engine.FindNode("LobbyView")!;
        var tables = lobby.Find("List/View")!.GetComponent<UISwapScrollView>()!;
        shell.RunFor(0.5);
        var shown = tables.Children.Where(r => r.ActiveSelf).OrderBy(r => int.Parse(r.Name)).ToArray();
        Assert.Equal(new[] { "Jade Room", "Gold Room", "Royal Room" }, shown.Select(r => Label(r, "Name")));

        var ticker = lobby.Find("TopBar/Ticker")!.GetComponent<UIRollingSwapScroll>()!;
        shell.RunUntil(() => ticker.Index >= 3, "the ticker's third step", 15);
        Assert.All(ticker.Children, r => Assert.Contains(" won ", Label(r, "Text")));

        shell.Lua<object>("LeaderboardView.Open()");
        shell.RunUntil(() => shell.Lua<long>("return Social.board.total") == 1000, "the leaderboard's first page");
        var board = shell.Engine.FindNode("LeaderboardView")!.Find("Box/List")!.GetComponent<UISwapScrollView>()!;
        Assert.Equal(999, board.maxIndex);
        shell.RunFor(0.2);
        var first = board.Children.Single(r => r.Name == "0");
        Assert.Equal("#1", Label(first, "Rank"));
        Assert.NotEqual("...", Label(first, "Name"));

        // Far down the list: the rows ask for their page, and are filled when it comes.
        XUtilsReset(shell, 700);
        shell.RunUntil(() => shell.Lua<bool>("return Social.board.entries[700] ~= nil"), "the page of entry 701");
        shell.RunFor(0.2);
        var row = board.Children.Single(r => r.Name == "700");
        Assert.Equal("#701", Label(row, "Rank"));
        Assert.NotEqual("...", Label(row, "Name"));
        Assert.DoesNotContain(shell.Log.Lines, l => l.Level is Quandle.Platform.Log.LogLevel.Error or Quandle.Platform.Log.LogLevel.Exception);
    }

    private static void XUtilsReset(DemoGameShell shell, int index) =>
        shell.Lua<object>($"XUtils.ResetWrapScrollToIndex(LeaderboardView.list, {index})");

    [SkippableFact]
    public void The_chat_keeps_its_latest_lines_at_the_bottom_and_slides_the_oldest_out()
    {
        using var shell = InLobby();
        shell.Lua<object>("ChatView.Open()");
        shell.RunUntil(() => shell.Lua<bool>("return ChatView.go ~= nil"), "the chat");
        var view = shell.Engine.FindNode("ChatView")!.Find("Box/Lines")!.GetComponent<UISwapScrollView>()!;
        Assert.True(shell.Lua<bool>("return Social.Say('hello from the test')"));
        shell.RunUntil(() => shell.Lua<bool>("for _, l in ipairs(Social.chat) do if l.text == 'hello from the test' then return true end end return false"), "our own line");
        // Fill the chat past its 12 lines, as the server would.
        shell.Lua<object>("for i = 1, 14 do Social.OnChat({ uid = 0, name = 'Bot', text = 'line ' .. i }) end");
        shell.RunFor(1.0);
        Assert.Equal(11, view.maxIndex);
        var lines = view.Children.Where(n => n.Find("Text")!.GetComponent<UiLabel>()!.Enabled).OrderBy(n => int.Parse(n.Name)).ToArray();
        Assert.Equal(Enumerable.Range(3, 12).Select(i => "[a9d8b8]Bot:[-] line " + i), lines.Select(n => Label(n, "Text")));
        // Newest at the bottom, one row apart, the last against the view's bottom (inside the soft clip's fading band).
        for (int k = 1; k < lines.Length; k++) Assert.Equal(lines[k - 1].LocalPosition.Y - 32, lines[k].LocalPosition.Y, 2);
        var clip = view.Panel!.FinalClipRegion;
        Assert.Equal(clip.Y - clip.W / 2 + view.Panel.ClipSoftness.Y, view.ScrollView!.Bounds.Min.Y, 1);
        Assert.Equal(1, XUtilsBottom(shell)); // above the clip region's own bottom by that band
        Assert.DoesNotContain(shell.Log.Lines, l => l.Level is Quandle.Platform.Log.LogLevel.Error or Quandle.Platform.Log.LogLevel.Exception);
    }

    private static long XUtilsBottom(DemoGameShell shell) => shell.Lua<long>("return XUtils.ListBottomDirectionOfClipBottom(ChatView.lines)");
}
