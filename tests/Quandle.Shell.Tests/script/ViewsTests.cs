using System.Text;
using Framework;
using Quandle.Platform.Assets;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Script;

/// <summary>
/// The script-bound views end to end: an installed game whose scripts open views, boxes and game views from
/// bundled templates through the bound managers, in a fully started shell.
/// </summary>
public sealed class ViewsTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly ShellFixture _shell = new(loadMainScene: false);

    private const string Scripts = """
        Log = {}
        local function note(s) Log[#Log + 1] = s end
        LoginView = {}
        function LoginView.Awake(node) note("LoginView.Awake " .. node.name) end
        function LoginView.Start() note("LoginView.Start") end
        Other = {}
        function Other.Awake(node) note("Other.Awake") end
        Lobby = {}
        function Lobby.Awake(node)
          note("Lobby.Awake " .. node.name .. " under " .. node.parent.name)
          node:GetComponent("LuaBehaviour"):AddClick(node:FindChild("Ok"), function(go) note("Lobby clicked " .. go.name) end)
        end
        function Lobby.Start() note("Lobby.Start") end
        LobbyView = {}
        function LobbyView.Awake() note("LobbyView.Awake") end
        function LobbyView.Start() note("LobbyView.Start") end
        game = { Badge = {} }
        function game.Badge.Awake(node) note("game.Badge.Awake " .. node.name) end
        function game.Badge.Start() note("game.Badge.Start") end
        Version = {}
        function Version.OnVersion() note("OnVersion") end
        function Open(name, box)
          local vm = Extension.XUtils.GetViewManager()
          local f = function(node) Opened = node note("opened " .. node.name) end
          if box then vm:CreateBox(name, f) else vm:CreateView(name, f) end
        end
        """;

    public ViewsTests()
    {
        string lua = _shell.Shell.DataPath + "lua/";
        Directory.CreateDirectory(lua);
        File.Copy(Path.Combine(RepoRoot(), "tests", "lua", "LuaHost.lua"), lua + "LuaHost.lua");
        File.WriteAllText(lua + "Version.lua", Scripts);
        File.WriteAllText(_shell.Shell.DataPath + AppConfig.DataName + ".txt", "1250");
        _shell.Engine.Settings.SetInt(AppConfig.PackageName, 1250);
        string res = _shell.Shell.DataPath + "res/";
        Directory.CreateDirectory(res);
        foreach (var name in new[] { "LoginView", "TipBox", "GameTable", "Chip" })
        {
            var w = new BundleWriter();
            string json = $$"""{ "format": 1, "root": { "name": "{{name}}", "layer": 5, "position": [9, 9, 0], "children": [ { "name": "Ok" } ] } }""";
            w.AddAsset(name, AssetType.Template, name + ".json", Encoding.UTF8.GetBytes(json));
            w.Save(res + ResManager.BundleFileName(name));
        }
        // A view that carries its behaviour, bound to another module, and a node bound to a module of its own.
        var lobby = new BundleWriter();
        lobby.AddAsset("LobbyView", AssetType.Template, "LobbyView.json", """
            { "format": 1, "root": { "name": "Lobby", "position": [9, 9, 0],
              "components": [ { "type": "LuaBehaviour", "luaModule": "Lobby" } ],
              "children": [
                { "name": "Ok", "position": [300, -200, 0], "components": [ { "type": "UIBoxCollider", "size": [120, 60, 1] } ] },
                { "name": "Badge", "components": [ { "type": "LuaBehaviour", "luaModule": "game.Badge" } ] } ] } }
            """u8.ToArray());
        lobby.Save(res + ResManager.BundleFileName("LobbyView"));
        _shell.Engine.Scenes.Load((int)GameScene.Main);
        Step(2);
        Assert.Contains("OnVersion", LuaLog());
    }

    public void Dispose() => _shell.Dispose();

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
        return d!.FullName;
    }

    private void Step(int frames) => _shell.Engine.Run(frames, Frame);

    private LuaManager Lua => _shell.Registry!.Get<LuaManager>()!;

    private void Run(string code) => Lua.Vm!.DoString(code, "=test");

    private List<string> LuaLog()
    {
        var list = new List<string>();
        int n = (int)Lua.InvokeString<long>("return #Log");
        for (int i = 1; i <= n; i++) list.Add(Lua.InvokeString<string>($"return Log[{i}]")!);
        return list;
    }

    private Node ViewCamera => _shell.Engine.FindWithTag(ViewManager.ViewTag)!;

    [Fact]
    public void A_view_comes_from_its_template_under_the_view_camera_and_calls_its_module()
    {
        Run("Open('LoginView')");
        Step(4);
        var view = ViewCamera.Find("LoginView")!;
        Assert.NotNull(view.GetComponent<LuaBehaviour>());
        Assert.Equal(System.Numerics.Vector3.Zero, view.LocalPosition);
        Assert.Equal(new[] { "OnVersion", "LoginView.Awake LoginView", "LoginView.Start", "opened LoginView" },
            LuaLog().Where(l => !l.StartsWith("opened") || l == "opened LoginView").Distinct());

        int children = ViewCamera.ChildCount;
        Run("Log = {} Open('LoginView')"); // already there: handed over at once, nothing new
        Assert.Equal(new[] { "opened LoginView" }, LuaLog());
        Assert.Equal(children, ViewCamera.ChildCount);
    }

    [Fact]
    public void A_template_behaviour_binds_the_view_to_its_module_from_Awake_to_the_clicks()
    {
        Run("Log = {} Open('LobbyView')");
        Step(4);
        var view = ViewCamera.Find("LobbyView")!;
        Assert.Single(view.Components.OfType<LuaBehaviour>()); // the template's, none added beside it
        var ok = view.Find("Ok")!;
        var input = (ScriptedInput)_shell.Engine.InputSource;
        input.Click(ViewCamera.GetComponent<UiCamera>()!.WorldToScreenPoint(ok.Position));
        Step(3);

        // The view is named and in place by its Awake; the node's name calls nothing.
        Assert.Equal(new[]
        {
            "Lobby.Awake LobbyView under Camera", "game.Badge.Awake Badge", "Lobby.Start", "game.Badge.Start",
            "opened LobbyView", "Lobby clicked Ok",
        }, LuaLog());
    }

    [Fact]
    public void Boxes_go_under_the_tips_camera_and_take_its_layer()
    {
        Run("Open('TipBox', true)");
        Step(4);
        var tips = _shell.Engine.FindWithTag(ViewManager.TipsTag)!;
        var box = tips.Find("TipBox")!;
        Assert.Null(ViewCamera.Find("TipBox"));
        Assert.Equal(tips.Layer, box.Layer);
        Assert.Equal(tips.Layer, box.Find("Ok")!.Layer);
    }

    [Fact]
    public void A_missing_template_ends_quietly_and_CreateTemplate_says_so()
    {
        Run("Log = {} Open('Nowhere')");
        Step(4);
        Assert.Empty(LuaLog());
        Run("Made = Extension.XUtils.GetViewManager():CreateTemplate('Nowhere', nil)");
        Assert.True(Lua.InvokeString<bool>("return Made == nil"));
        Assert.True(_shell.Log.Contains("Cannot load:Nowhere, msg:"));
    }

    [Fact]
    public void Blocking_input_ends_two_and_a_half_seconds_after_the_first_block()
    {
        var camera = ViewCamera.GetComponent<UiCamera>()!;
        var vm = _shell.Registry!.Get<ViewManager>()!;
        vm.SetViewEvent(false);
        Assert.Equal(0, camera.EventMask);
        _shell.Engine.Run(60, 1f / 60); // 1 s
        vm.SetViewEvent(false);
        _shell.Engine.Run(84, 1f / 60); // 2.4 s after the first
        Assert.Equal(0, camera.EventMask);
        _shell.Engine.Run(12, 1f / 60); // 2.6 s
        Assert.Equal(ViewManager.InterfaceEventMask, camera.EventMask);
    }

    [Fact]
    public void Click_handlers_replace_release_and_clear()
    {
        Run("Open('LoginView')");
        Step(4);
        var view = ViewCamera.Find("LoginView")!;
        var ok = view.Find("Ok")!;
        var behaviour = view.GetComponent<LuaBehaviour>()!;
        Run("""
            Clicks = {}
            local b = Opened:GetComponent("LuaBehaviour")
            First = function(go) Clicks[#Clicks + 1] = "first " .. go.name end
            b:AddClick(Opened:FindChild("Ok"), First)
            b:AddClick(Opened:FindChild("Ok"), function(go) Clicks[#Clicks + 1] = "second " .. go.name end)
            """);
        var listener = ok.GetComponent<UiEventListener>()!;
        foreach (var h in listener.Click.Handlers) h(ok);
        Assert.Equal("second Ok", Lua.InvokeString<string>("return table.concat(Clicks, ',')"));
        Assert.Equal(1, behaviour.clickCount);

        behaviour.RemoveClick(ok);
        Assert.Equal(0, listener.Click.Count);
        Assert.Equal(0, behaviour.clickCount);
        behaviour.RemoveClick(ok); // nothing bound: the listener is cleared anyway, no error

        behaviour.luaModule = "Other";
        Assert.Equal("Other", behaviour.moduleName);
    }

    /// <summary>
    /// Handles are one per function and counted, so a handler added twice holds two references: each add
    /// hands one over, and the view must give every one of them back.
    /// </summary>
    [Theory]
    [InlineData("b:AddClick(ok, F) b:ClearClick()")]
    [InlineData("b:AddClick(ok, F) b:AddClick(ok, G) b:ClearClick()")]
    [InlineData("b:AddClick(ok, F) b:AddClick(ok, F) b:ClearClick()")]
    [InlineData("b:AddClick(ok, F) b:AddClick(ok, F) b:RemoveClick(ok)")]
    [InlineData("b:AddClick(ok, F) b:AddClick(cancel, F) b:AddClick(ok, F) b:ClearClick()")]
    public void Click_handlers_give_back_every_handle_they_took(string steps)
    {
        Run("Open('LoginView')");
        Step(4);
        var ok = ViewCamera.Find("LoginView")!.Find("Ok")!;
        Run("""
            Clicks = 0
            F = function() Clicks = Clicks + 1 end
            G = function() Clicks = Clicks + 10 end
            """);
        var vm = Lua.Vm!;
        int before = vm.Functions.LiveCount;
        int twice = steps.LastIndexOf(" b:", StringComparison.Ordinal);
        Run($"local b = Opened:GetComponent('LuaBehaviour') local ok = Opened:FindChild('Ok') local cancel = Extension.XObject.NewNode(Opened, 'Cancel') {steps[..twice]}");
        // The handler the view still holds is alive and runs.
        foreach (var h in ok.GetComponent<UiEventListener>()!.Click.Handlers) h(ok);
        Assert.True(Lua.InvokeString<long>("return Clicks") is 1 or 10);
        Run($"local b = Opened:GetComponent('LuaBehaviour') local ok = Opened:FindChild('Ok') {steps[twice..]}");
        Assert.Equal(before, vm.Functions.LiveCount);
    }

    [Fact]
    public void SendEvent_reaches_the_start_view()
    {
        Run("Open('LoginView')");
        Step(4);
        Run("Opened:GetComponent('LuaBehaviour'):SendEvent('enter_lobby')");
        var start = _shell.Engine.FindNode("StartView")!.GetComponent<StartView>()!;
        Assert.True(start.lobbyBackground!.ActiveSelf);
        Assert.False(start.loginBackground!.ActiveSelf);
    }

    [Fact]
    public void Entering_the_game_loads_its_scene_shows_the_view_and_hides_the_main_views()
    {
        var gm = _shell.Registry!.Get<GameManager>()!;
        var viewCamera = ViewCamera.GetComponent<UiCamera>()!;

        Run("Extension.XUtils.GetGameManager():EnterGame('Missing', function() Log[#Log + 1] = 'never' end)");
        Step(4);
        Assert.NotNull(_shell.Engine.FindWithTag(GameManager.MainCameraTag));
        Assert.True(viewCamera.Enabled);
        Assert.DoesNotContain("never", LuaLog());

        Run("Extension.XUtils.GetGameManager():EnterGame('GameTable', function(node) Table = node end)");
        Step(4);
        var table = gm.gameRoot!.Find("GameTable")!;
        Assert.True(_shell.Engine.Screen.KeepAwake);
        Assert.False(viewCamera.Enabled);
        Assert.Equal(StartSceneBuilder.GameLayer, table.Layer);

        gm.CloseView(table, isDestroy: false);
        Assert.False(table.ActiveSelf);
        gm.CloseView(table, isDestroy: true);
        gm.CloseView(null, isDestroy: true);
        Step(1);
        Assert.False(table.Exists());

        gm.ExitGame();
        Step(2);
        Assert.True(viewCamera.Enabled);
        Assert.False(_shell.Engine.Screen.KeepAwake);
        Assert.Null(_shell.Engine.FindWithTag(GameManager.MainCameraTag));
    }

    [Fact]
    public void Pooled_nodes_come_out_placed_and_active_and_go_back_without_their_tweens()
    {
        var gm = _shell.Registry!.Get<GameManager>()!;
        gm.CreatePool("chips", 2, 10, "Chip");
        var parent = _shell.Engine.CreateNode("Table");
        parent.LocalPosition = new System.Numerics.Vector3(100, 50, 0);
        parent.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 30);
        var chip = gm.GetPool("chips", parent)!;
        Assert.Same(parent, chip.Parent);
        Assert.True(chip.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, chip.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, chip.LocalScale);
        Assert.Equal(System.Numerics.Vector3.Zero, chip.LocalEulerAngles);

        var tweens = Quandle.Platform.Tween.TweenEngine.For(_shell.Engine);
        tweens.LocalMove(chip, new System.Numerics.Vector3(500, 0, 0), 1f);
        Step(3);
        gm.ReleasePool("chips", chip);
        var at = chip.LocalPosition;
        Step(10);
        Assert.Equal(at, chip.LocalPosition); // the tween was killed, not finished
        Assert.False(chip.ActiveSelf);
        Assert.Same(chip, gm.GetPool("chips", parent));
    }
}
