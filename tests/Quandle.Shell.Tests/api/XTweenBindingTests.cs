using System.Numerics;
using Extension;
using Framework;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using Color = Quandle.Platform.Render.Color;

namespace Quandle.Shell.Tests.Api;

/// <summary>
/// XTween as scripts call it, on a bound VM over an engine stepped by hand: what becomes of the script function
/// handles given as completion handlers, colour and alpha on widgets and panels, and the toolkit tweener calls.
/// </summary>
public sealed class XTweenBindingTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly ShellFixture _shell = new(loadMainScene: false);
    private readonly LuaVm _vm;

    public XTweenBindingTests()
    {
        _vm = new LuaVm(_shell.Shell.Log);
        _shell.Shell.Adopt(_vm);
        LuaNativeLibraries.OpenAll(_vm);
        LuaBinder.Bind(_vm, _shell.Shell);
        _vm.DoString("X = Extension.XTween calls = 0 f = function() calls = calls + 1 end", "=setup");
    }

    public void Dispose()
    {
        _vm.Dispose();
        _shell.Dispose();
    }

    private Engine Engine => _shell.Engine;

    private void Lua(string code) => _vm.DoString(code, "=t");

    private string Eval(string code)
    {
        _vm.DoString("return " + code, "=t", 1);
        string r = _vm.State.ToStringUtf8(-1) ?? "nil";
        _vm.State.Pop(1);
        return r;
    }

    private long Calls => long.Parse(Eval("calls"));

    private void Frames(int n) => Engine.Run(n, Frame);

    /// <summary>Hands a node, widget or panel to the scripts as a global.</summary>
    private void Global(string name, object value)
    {
        Quandle.Platform.Lua.Binding.LuaConverters.PushObject(_vm.State, value);
        _vm.State.SetGlobal(name);
    }

    [Theory]
    [InlineData("X.Move(n, 0.1, Vector3(1, 0, 0), f)", 1)]
    [InlineData("X.Move(n, 0.1, Vector3(1, 0, 0), f) X.KinexKill(n, false)", 0)]
    [InlineData("X.Move(n, 0.1, Vector3(1, 0, 0), f) X.KinexKill(n, true)", 1)]
    [InlineData("X.Move(n, 1, Vector3(1, 0, 0), f) Engine.Node.Destroy(n)", 0)]
    [InlineData("X.Scale(n, 0.1, 0.05, Vector3(2, 2, 2), f)", 1)]
    [InlineData("X.MovePath(n, { Vector3(1, 0, 0) }, 0.1, 6, f)", 1)]
    [InlineData("X.ShakeRotation(n, 0.1, f)", 1)]
    [InlineData("X.ShowWindow(n, 0.1, f)", 1)]
    [InlineData("X.CloseWindow(n, 0.1, f)", 1)]
    [InlineData("X.CloseWindow(nil, 0.1, f)", 1)]
    [InlineData("X.ShakeIcon(n, f)", 1)]
    [InlineData("X.Move(n, 0.1, Vector3(1, 0, 0)) X.ShakeIcon(n, f)", 0)]
    [InlineData("X.ShakeIcon(n, f) Engine.Node.Destroy(n)", 0)]
    [InlineData("X.PlayTween(n, true, f)", 1)]
    [InlineData("X.Alpha(n, 0.1, 0, f)", 0)]
    [InlineData("pcall(X.Move, nil, 1, 0, Vector3(1, 0, 0), f)", 0)]
    [InlineData("pcall(X.Move, n, -1, 0, Vector3(1, 0, 0), f)", 0)]
    public void Every_completion_handler_handle_is_given_back_whether_it_ran_or_not(string code, int expectedCalls)
    {
        Lua("n = Engine.Node.New('n')");
        int before = _vm.Functions.LiveCount;
        Lua(code);
        Frames(120);
        Assert.Equal(expectedCalls, Calls);
        Assert.Equal(before, _vm.Functions.LiveCount);
    }

    [Fact]
    public void Alpha_and_colour_tween_the_widget_or_panel_and_outlive_a_kill_of_the_nodes_tweens()
    {
        var sprite = Engine.CreateNode("sprite").AddComponent<UiSprite>();
        var panel = Engine.CreateNode("panel").AddComponent<UiPanel>();
        sprite.Color = new Color(1, 0, 0, 1);
        Global("w", sprite.Node);
        Global("p", panel.Node);

        Lua("X.Color(w, 0.5, Color(0, 0, 1, 0.5)) X.Alpha(p, 0.5, 0, 0.25, f) X.KinexKill(w, false) X.KinexKill(p, false)");
        Frames(15);
        Assert.Equal(1f, panel.Alpha);
        Assert.InRange(sprite.Color.B, 0.1f, 0.95f);
        Assert.True(sprite.Color.R < 1f && sprite.Color.R > 0f);
        Frames(15);
        Assert.Equal(new Color(0, 0, 1, 0.5f), sprite.Color);
        Assert.InRange(panel.Alpha, 0.05f, 0.95f);
        Assert.Equal(0, Calls);
        Frames(17);
        Assert.Equal(0f, panel.Alpha);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void Show_and_close_window_fade_the_windows_panel_while_they_scale()
    {
        var panel = Engine.CreateNode("dialog").AddComponent<UiPanel>();
        panel.Alpha = 0f;
        panel.Node.LocalScale = new Vector3(0.3f);
        Global("d", panel.Node);

        Lua("X.ShowWindow(d, 0.5, f)");
        Frames(15);
        Assert.InRange(panel.Alpha, 0.2f, 0.95f);
        Frames(16);
        Assert.Equal((1f, 1f, 1), (panel.Alpha, panel.Node.LocalScale.X, (int)Calls));

        Lua("X.CloseWindow(d, 0.5, f)");
        Frames(31);
        Assert.Equal(0f, panel.Alpha);
        Assert.Equal(0.3f, panel.Node.LocalScale.X, 4);
        Assert.Equal(2, Calls);
    }

    [Fact]
    public void Colour_and_alpha_of_a_node_without_a_widget_change_nothing_and_say_why()
    {
        var bare = Engine.CreateNode("bare");
        Global("b", bare);
        Lua("X.Color(b, 0.2, Color(0, 1, 0, 1)) X.Alpha(b, 0.2, 0.5, f) X.ShowWindow(b, 0.2)");
        Frames(20);
        Assert.Contains(_shell.Log.Lines, l => l.Message.Contains("XTween.Color: node 'bare' has no widget; its colour cannot change"));
        Assert.Contains(_shell.Log.Lines, l => l.Message.Contains("XTween.Alpha: node 'bare' has no widget or panel"));
        Assert.Equal(Vector3.One, bare.LocalScale);
        Assert.Equal(0, Calls);
    }

    [Fact]
    public void PlayTween_adds_a_player_once_plays_its_group_and_calls_a_one_shot_handler_once()
    {
        var node = Engine.CreateNode("panel");
        var slide = Tweener<UiTweenPosition>(node, group: 1);
        slide.From = Vector3.Zero;
        slide.To = new Vector3(100, 0, 0);
        var other = Tweener<UiTweenPosition>(node, group: 0);
        Global("n", node);

        Lua("X.PlayTween(n, 1, true, f)");
        var player = Assert.Single(node.Components.OfType<UiPlayTween>());
        Assert.Equal(1, player.TweenGroup);
        Assert.True(slide.Enabled);
        Assert.False(other.Enabled);
        Frames(31);
        Assert.Equal(100f, node.LocalPosition.X, 3);
        Assert.Equal(1, Calls);

        // backward with reset: from the end value back to the start
        Lua("X.PlayTween(n, 1, false, true, f)");
        Assert.True(player.ResetOnPlay);
        Frames(15);
        Assert.InRange(node.LocalPosition.X, 30f, 70f);
        Frames(16);
        Assert.Equal(0f, node.LocalPosition.X, 3);
        Assert.Equal(2, Calls);
        Frames(40);
        Assert.Equal(2, Calls);

        Lua("X.PlayTween(n) X.PlayTween(n, 0) X.PlayTween(n, false)");
        Assert.Single(node.Components.OfType<UiPlayTween>());
        Assert.Equal(0, player.TweenGroup);
    }

    [Fact]
    public void Start_and_stop_reset_the_tweeners_of_a_group_and_set_arguments_only_where_there_is_a_tweener()
    {
        var node = Engine.CreateNode("bar");
        node.AddComponent<UiSprite>().SetDimensions(10, 10);
        var height = Tweener<UiTweenHeight>(node, group: 2);
        var move = Tweener<UiTweenPosition>(node, group: 3);
        var bare = Engine.CreateNode("bare");
        Global("n", node);
        Global("b", bare);

        Lua("X.SetTweenHeightArgs(n, 20, 80) X.SetTweenPositionArgs(n, Vector3(0, 0, 0), Vector3(0, 50, 0))");
        Lua("X.SetTweenHeightArgs(b, 1, 2) X.SetTweenPositionArgs(b, Vector3(1, 1, 1), Vector3(2, 2, 2))");
        Assert.Equal((20, 80), (height.From, height.To));
        Assert.Equal(new Vector3(0, 50, 0), move.To);

        Lua("X.StartTween(n, 2)");
        Assert.True(height.Enabled);
        Assert.False(move.Enabled);
        Assert.Equal(20, node.GetComponent<UiWidget>()!.Height);
        Frames(15);
        Assert.InRange(node.GetComponent<UiWidget>()!.Height, 30, 70);

        Lua("X.StopTween(n)");
        Assert.False(height.Enabled);
        Assert.Equal(20, node.GetComponent<UiWidget>()!.Height);
        Assert.Equal(0f, node.LocalPosition.Y);

        Lua("X.StartTween(n)");
        Assert.True(height.Enabled && move.Enabled);
        Frames(31);
        Assert.Equal((80, 50f), (node.GetComponent<UiWidget>()!.Height, node.LocalPosition.Y));
    }

    [Fact]
    public void MotionArgs_is_a_root_class_and_XTween_lives_under_Extension()
    {
        Assert.Equal("table table 0.5 7", Eval("type(MotionArgs) .. ' ' .. type(Extension.XTween) .. ' ' .. " +
            "(function() local a = MotionArgs.New() a.duration = 0.5 a.ease = 7 return a.duration .. ' ' .. a.ease end)()"));
        Assert.StartsWith("invalid arguments to method: Extension.XTween.Scale: got (Node, number, string); expected (go: Node?, duration: number, scale: number) or ",
            Eval("select(2, pcall(X.Scale, Engine.Node.New('s'), 1, 'big'))"));
    }

    [Theory]
    [InlineData(-100, 0, 100, 0, 0, 1)]   // sideways: the arc bulges up
    [InlineData(100, 0, -100, 0, 0, 1)]   // the other way: still up
    [InlineData(0, -100, 0, 100, -1, 0)]  // straight up: to the left of the flight
    [InlineData(5, 5, 5, 5, 0, 1)]        // no flight at all: up
    public void The_flight_arc_bulges_up_or_sideways_when_it_cannot(float fx, float fy, float tx, float ty, float nx, float ny)
    {
        var from = new Vector3(fx, fy, 0);
        var to = new Vector3(tx, ty, 0);
        var points = XTween.FlightPoints(from, to, 100f);
        Assert.Equal(5, points.Length);
        Assert.Equal(from, points[0]);
        Assert.Equal(to, points[4]);
        var middle = (from + to) / 2f;
        Assert.Equal(nx * 50f, points[2].X - middle.X, 3);
        Assert.Equal(ny * 50f, points[2].Y - middle.Y, 3);
    }

    private static T Tweener<T>(Node node, int group) where T : UiTweener, new()
    {
        var t = node.AddComponent<T>();
        t.Enabled = false;
        t.Group = group;
        t.Duration = 0.5f;
        return t;
    }
}
