using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Input;

public sealed class EventSequenceTests : IDisposable
{
    private readonly InputScene _s = new();
    private readonly List<string> _log = new();
    private readonly Node _a;
    private readonly Node _b;

    public EventSequenceTests()
    {
        var panel = _s.Ui.Panel("panel");
        _a = _s.Touchable("A", panel.Node, new Vector3(-200, 0, 0), 100, 100).Node;
        _b = _s.Touchable("B", panel.Node, new Vector3(200, 0, 0), 100, 100).Node;
        EventTrace.On(_a, _log);
        EventTrace.On(_b, _log);
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_click_hovers_selects_presses_releases_clicks_and_runs_the_camera_chain()
    {
        var chain = new List<string>();
        _s.Events.ClickChain.Add(n => chain.Add(n.Name));
        _s.Input.Move(InputScene.At(-200, 0)).Click(InputScene.At(-190, 5)).Move(InputScene.At(0, 300));
        _s.Play(5);
        Assert.Equal(new[] { "A:hover", "A:select", "A:press", "A:release", "A:click", "A:unhover" }, _log);
        Assert.Equal(new[] { "A" }, chain);
        Assert.Equal(_a, _s.Events.SelectedNode);
        Assert.Equal(-190, _s.Events.LastTouchWorldPosition.X, 3);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_still_a_click()
    {
        _s.Input.Tap(InputScene.At(200, 0));
        _s.Play(2);
        Assert.Equal(new[] { "B:hover", "B:select", "B:press", "B:release", "B:click" }, _log);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.4f, false)]
    public void A_second_click_within_the_double_click_time_is_a_double_click(float gap, bool isDouble)
    {
        _s.Input.Click(InputScene.At(-200, 0));
        _s.Play(2);
        _s.Engine.Step(gap);
        _log.Clear();
        _s.Input.Click(InputScene.At(-200, 0));
        _s.Play(2);
        var expected = new List<string> { "A:press", "A:release", "A:click" };
        if (isDouble) expected.Add("A:double");
        Assert.Equal(expected, _log);

        // A third quick click starts a new pair rather than making another double click.
        _log.Clear();
        _s.Input.Click(InputScene.At(-200, 0));
        _s.Play(2);
        Assert.Equal(isDouble ? 3 : 4, _log.Count);
    }

    [Fact]
    public void A_drag_and_drop_reports_start_steps_over_drop_out_and_end_and_no_click()
    {
        _s.Input.Drag(InputScene.At(-200, 0), InputScene.At(200, 0), steps: 8);
        _s.Play(12);
        Assert.Equal(new[]
        {
            "A:hover", "A:select", "A:press", "A:dragstart", "B:dragover<A",
            "B:drop<A", "B:dragout<A", "A:dragend", "A:release", "A:unhover", "B:hover",
        }, _log);
        // Every step of 50 pixels is past the threshold, so the whole way arrives as drag steps.
        Assert.Equal(new Vector2(400, 0), _a.GetComponent<EventTrace>()!.DragTotal);
    }

    [Fact]
    public void Drag_steps_carry_the_movement_of_each_frame_after_the_threshold()
    {
        _a.GetComponent<EventTrace>()!.TraceDragSteps = true;
        _s.Input.Press(InputScene.At(-200, 0)).Move(InputScene.At(-198, 0)).Move(InputScene.At(-195, 0))
            .Move(InputScene.At(-185, 3)).Move(InputScene.At(-185, 3)).Release(InputScene.At(-185, 3));
        _s.Play(8);
        Assert.Equal(new[] { "A:hover", "A:select", "A:press", "A:dragstart", "A:drag(3,0)", "A:drag(10,3)", "A:dragend", "A:release" }, _log);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_node_is_no_click_and_sends_no_drop_to_empty_space()
    {
        var chain = 0;
        _s.Events.ClickChain.Add(_ => chain++);
        _s.Input.Press(InputScene.At(-200, 0)).Move(InputScene.At(-200, 2)).Release(InputScene.At(0, 250));
        _s.Play(4);
        Assert.DoesNotContain("A:click", _log);
        Assert.DoesNotContain(_log, e => e.StartsWith("B:", StringComparison.Ordinal));
        Assert.Equal(0, chain);
    }

    [Fact]
    public void Pressing_another_node_moves_the_selection_and_pressing_nothing_clears_it()
    {
        _s.Input.Click(InputScene.At(-200, 0)).Click(InputScene.At(200, 0)).Click(InputScene.At(0, 300));
        _s.Play(8);
        var selects = _log.Where(e => e.Contains("select")).ToArray();
        Assert.Equal(new[] { "A:select", "A:deselect", "B:select", "B:deselect" }, selects);
        Assert.Null(_s.Events.SelectedNode);
    }

    [Fact]
    public void The_wheel_scrolls_the_node_under_the_pointer()
    {
        _s.Input.Scroll(InputScene.At(200, 0), -2).Scroll(InputScene.At(0, 300), 1);
        _s.Play(3);
        Assert.Equal(new[] { "B:hover", "B:scroll(-2)", "B:unhover" }, _log);
    }

    [Fact]
    public void A_node_that_goes_away_during_its_press_gets_nothing_more_and_the_release_clicks_nobody()
    {
        var chain = 0;
        _s.Events.ClickChain.Add(_ => chain++);
        _s.Input.Press(InputScene.At(-200, 0));
        _s.Play(1);
        _a.SetActive(false);
        _s.Input.Move(InputScene.At(-150, 0)).Release(InputScene.At(-150, 0));
        _s.Play(3);
        Assert.Equal(new[] { "A:hover", "A:select", "A:press" }, _log);
        Assert.Equal(0, chain);
        Assert.Null(_s.Events.PressedNode);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_still_run()
    {
        var sink = _s.Ui.Sink;
        var ran = new List<int>();
        _s.Events.ClickChain.Add(_ => throw new InvalidOperationException("boom"));
        _s.Events.ClickChain.Add(_ => ran.Add(2));
        var listener = UiEventListener.Get(_a);
        listener.Click.Add(_ => throw new InvalidOperationException("bang"));
        listener.Click.Add(_ => ran.Add(1));
        _s.Input.Click(InputScene.At(-200, 0));
        _s.Play(3);
        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.Contains(sink.Lines, l => l.Message.Contains("bang") && l.Message.Contains("'A'"));
        Assert.Contains(sink.Lines, l => l.Message.Contains("boom") && l.Message.Contains("camera click"));
        Assert.Contains("A:click", _log);
    }
}
