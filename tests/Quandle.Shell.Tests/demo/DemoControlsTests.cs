using System.Numerics;
using Framework;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using Quandle.Shell.Tests.Net;
using Quandle.Tests.Demo;

namespace Quandle.Shell.Tests.Demo;

/// <summary>
/// The packed demo game's controls, headless against the demo server and driven by scripted pointer input: the bet
/// slider, the countdown ring and the draggable cards at a table; the lobby's top bar and the slot machine's lever.
/// </summary>
public sealed class DemoControlsTests : IDisposable
{
    private readonly DemoServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    private DemoGameShell AtTheLobby()
    {
        string missing = DemoScriptApi.Missing(Path.Combine(RepoPaths.Root, "demo", "game", "lua"));
        Skip.If(missing.Length > 0, "the demo game calls script API members this build does not bind yet: " + missing);
        var shell = new DemoGameShell(DemoGamePack.AssetsFolder, _server.ApiUrl);
        try
        {
            shell.RunUntil(() => shell.Engine.FindNode("LoginView") is not null, "the login screen");
            shell.Lua<object>("LoginManager.OnGuestClick()");
            shell.RunUntil(() => shell.Lua<long>("return #Lobby.tables") == 3 && shell.Engine.FindNode("LobbyView") is not null, "the lobby");
            return shell;
        }
        catch
        {
            shell.Dispose();
            throw;
        }
    }

    private static ScriptedInput Input(DemoGameShell shell) => (ScriptedInput)shell.Engine.InputSource;

    /// <summary>Where a node is on the screen (pixels from the bottom left), through the camera of its interface root.</summary>
    private static Vector2 ScreenOf(Node node, Vector3 offset = default)
    {
        var camera = UiRoot.Find(node)!.Node.GetComponentInChildren<UiCamera>()!;
        return camera.WorldToScreenPoint(node.TransformPoint(offset));
    }

    private static Node Find(Node view, string path) => view.Find(path) ?? throw new InvalidOperationException($"{view.Name} has no node {path}");

    private static void PlayInput(DemoGameShell shell)
    {
        while (Input(shell).PendingFrames > 0) shell.RunFor(0.01);
        shell.RunFor(0.05);
    }

    private static void NoErrors(DemoGameShell shell)
    {
        var errors = shell.Log.Lines.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, "errors logged:\n" + string.Join("\n", errors));
    }

    [SkippableFact]
    public void At_a_table_the_slider_sets_the_bet_the_ring_counts_down_round_the_seat_and_a_dealt_card_drags()
    {
        using var shell = AtTheLobby();
        // The Gold Room: bets 100 to 5000, so the betting rule gives nine steps of 500.
        shell.Lua<object>("Lobby.Join(Lobby.tables[2].id)");
        shell.RunUntil(() => shell.Lua<bool>("return TableView.IsOpen() and GameTable.phase == Define.Phase.Betting and GameTable.SecondsLeft() > 0.5"),
            "a round taking bets", 40);
        var view = shell.Engine.FindNode("TableView")!;
        int seat = (int)shell.Lua<long>("return GameTable.seat");

        var ring = Find(view, $"Seats/Seat{seat}/Avatar/TurnRing").GetComponent<UiSprite>()!;
        shell.RunFor(0.05);
        Assert.InRange(ring.FillAmount, 0.01f, 0.999f);
        Assert.Equal(1f, ring.Alpha);

        var sliderNode = Find(view, "Tray/BetSlider");
        var slider = sliderNode.GetComponent<UISliderValue>()!;
        Assert.Equal((100L, 5000L, 10000L, 1), (slider.min, slider.max, slider.range, slider.type));
        Input(shell).Drag(ScreenOf(sliderNode, new Vector3(-100, 0, 0)), ScreenOf(sliderNode, new Vector3(2, 0, 0)), 8);
        PlayInput(shell);
        Assert.Equal(2100, shell.Lua<long>("return TableView.selected"));
        Assert.Equal("2100", Find(view, "Tray/BetSlider/Amount").GetComponent<UiLabel>()!.Text);
        Assert.False(Find(view, "Tray/Selector").ActiveSelf, "no chip of the tray is picked");

        shell.Lua<object>("TableView.PlaceBet(Define.Area.Tiger)");
        shell.RunUntil(() => shell.Lua<long>("return GameTable.bets[Define.Area.Tiger].mine") == 2100, "the slider's bet taken");

        // A chip of the tray picks its own amount again.
        Input(shell).Click(ScreenOf(Find(view, "Tray/Chip500")));
        PlayInput(shell);
        Assert.Equal(500, shell.Lua<long>("return TableView.selected"));
        Assert.Equal("500", Find(view, "Tray/BetSlider/Amount").GetComponent<UiLabel>()!.Text);

        // The cards are dealt and turned: the ring has gone, and a card follows the finger and slides back home.
        shell.RunUntil(() => shell.Lua<bool>("return GameTable.cards ~= nil and not TableView.revealing"), "both cards face up", 20);
        Assert.Equal(0f, ring.Alpha);
        var card = Find(view, "Cards").Children.First(c => c.ActiveSelf && c.GetComponent<UIDragPoker>() is not null);
        var home = card.LocalPosition;
        Input(shell).Drag(ScreenOf(card), ScreenOf(card) + new Vector2(120, -80), 8, release: false);
        PlayInput(shell);
        Assert.True(card.GetComponent<UIDragPoker>()!.dragState);
        Assert.True(Vector3.Distance(card.LocalPosition, home + new Vector3(120, -80, 0)) < 2, $"the card follows the finger: {card.LocalPosition} from {home}");
        Input(shell).Release(ScreenOf(card));
        PlayInput(shell);
        shell.RunFor(0.2);
        Assert.True(Vector3.Distance(card.LocalPosition, home) < 0.5f, $"let go, the card slides home: {card.LocalPosition}, home {home}");

        // After a win the wallet counts up to the new balance (what the result's balance does, here 5000 more).
        var wallet = Find(view, "TopBar/Balance/Value").GetComponent<UILbNumAnim>()!;
        long shown = wallet.nowNumber;
        shell.Lua<object>($"TableControls.countUp = true TableControls.ShowBalance({shown + 5000})");
        shell.RunFor(0.05);
        Assert.InRange(wallet.nowNumber, shown + 1, shown + 4999);
        shell.RunUntil(() => wallet.nowNumber == shown + 5000, "the wallet at the new balance", 5);
        Assert.Equal(shell.Lua<string>($"return Texts.Chips({shown + 5000})"), wallet.label!.Text);
        NoErrors(shell);
    }

    [SkippableFact]
    public void The_lobby_lays_out_its_top_bar_and_its_slot_machine_spins_on_a_full_pull_of_the_lever()
    {
        using var shell = AtTheLobby();
        var lobby = shell.Engine.FindNode("LobbyView")!;
        var plate = Find(lobby, "TopBar/Chips").GetComponent<UiSprite>()!;
        var value = Find(lobby, "TopBar/Chips/Value").GetComponent<UiLabel>()!;
        var language = Find(lobby, "TopBar/BtnLanguage").GetComponent<UiSprite>()!;
        var logout = Find(lobby, "TopBar/BtnLogout").GetComponent<UiSprite>()!;
        Assert.Equal("10,000", value.Text);
        Assert.Equal((int)(value.PrintedSize.X + 84), plate.Width);
        float languageLeft = language.Node.LocalPosition.X - language.Width / 2f;
        Assert.Equal(logout.Node.LocalPosition.X - logout.Width / 2f - 14, language.Node.LocalPosition.X + language.Width / 2f, 2);
        Assert.Equal(languageLeft - 14, plate.Node.LocalPosition.X + plate.Width, 2);
        Assert.NotNull(shell.Engine.FindWithTag(StartSceneBuilder.ViewCameraTag)!.GetComponent<UISafeScreen>());

        Input(shell).Click(ScreenOf(Find(lobby, "BottomBar/BtnSlot")));
        PlayInput(shell);
        shell.RunUntil(() => shell.Engine.FindNode("SlotView") is not null, "the slot machine");
        var slot = shell.Engine.FindNode("SlotView")!;
        var lever = Find(slot, "Lever");
        var status = Find(slot, "Status").GetComponent<UiLabel>()!;
        string T(string key) => shell.Lua<string>($"return T('{key}')")!;
        Assert.Equal(T("slot.pull"), status.Text);

        // A short pull asks for more; a pull to the last frames spins the reels until all three have stopped.
        Input(shell).Drag(ScreenOf(lever), ScreenOf(lever) - new Vector2(0, 40), 4);
        PlayInput(shell);
        Assert.Equal(T("slot.harder"), status.Text);
        Input(shell).Drag(ScreenOf(lever), ScreenOf(lever) - new Vector2(0, 150), 15, release: false);
        PlayInput(shell);
        Assert.Equal("bar_11", lever.GetComponent<UiSprite>()!.SpriteName);
        Input(shell).Release(ScreenOf(lever) - new Vector2(0, 150));
        PlayInput(shell);
        Assert.Equal(T("slot.spinning"), status.Text);
        string[] outcomes = [T("slot.jackpot"), T("slot.pair"), T("slot.none")];
        shell.RunUntil(() => outcomes.Contains(status.Text), "the reels' outcome", 10);
        Assert.Equal("bar_01", lever.GetComponent<UiSprite>()!.SpriteName);
        var symbols = Enumerable.Range(0, 3).Select(i => Find(slot, $"Reels/Reel{i}/Symbol").GetComponent<UiSprite>()!.SpriteName).ToArray();
        int distinct = symbols.Distinct().Count();
        Assert.Equal(distinct switch { 1 => T("slot.jackpot"), 2 => T("slot.pair"), _ => T("slot.none") }, status.Text);

        Input(shell).Click(ScreenOf(Find(slot, "BtnClose")));
        PlayInput(shell);
        shell.RunFor(0.1);
        Assert.Null(shell.Engine.FindNode("SlotView"));
        NoErrors(shell);
    }
}
