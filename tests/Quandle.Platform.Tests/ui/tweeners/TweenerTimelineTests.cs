using System.Numerics;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Tweeners;

/// <summary>How a tweener's factor runs over time: styles, delay, direction, time scale, reset and sampling.</summary>
public sealed class TweenerTimelineTests : TweenerFixture
{
    public static TheoryData<UiTweenStyle, float, float, bool, UiTweenDirection, int> StyleCases => new()
    {
        // style, seconds played, x (100 x factor), still enabled, direction, times finished
        { UiTweenStyle.Once, 0.5f, 50f, true, UiTweenDirection.Forward, 0 },
        { UiTweenStyle.Once, 1.0f, 100f, false, UiTweenDirection.Forward, 1 },
        { UiTweenStyle.Once, 2.5f, 100f, false, UiTweenDirection.Forward, 1 },
        { UiTweenStyle.Loop, 1.0f, 100f, true, UiTweenDirection.Forward, 0 },
        { UiTweenStyle.Loop, 1.25f, 25f, true, UiTweenDirection.Forward, 0 },
        { UiTweenStyle.Loop, 3.5f, 50f, true, UiTweenDirection.Forward, 0 },
        { UiTweenStyle.PingPong, 1.0f, 100f, true, UiTweenDirection.Forward, 0 },
        { UiTweenStyle.PingPong, 1.25f, 75f, true, UiTweenDirection.Reverse, 0 },
        { UiTweenStyle.PingPong, 2.0f, 0f, true, UiTweenDirection.Reverse, 0 },
        { UiTweenStyle.PingPong, 2.25f, 25f, true, UiTweenDirection.Forward, 0 },
        { UiTweenStyle.PingPong, 3.75f, 25f, true, UiTweenDirection.Reverse, 0 },
    };

    [Theory]
    [MemberData(nameof(StyleCases))]
    public void Each_style_places_the_value_where_its_timeline_says(UiTweenStyle style, float seconds, float x, bool enabled, UiTweenDirection direction, int finished)
    {
        var node = NewNode();
        var tw = Mover(node, style: style);
        int calls = 0;
        tw.OnFinished.Add(() => calls++);
        tw.PlayForward();
        Advance(seconds);
        Near(new Vector3(x, 0, 0), node.LocalPosition);
        Assert.Equal(enabled, tw.Enabled);
        Assert.Equal(direction, tw.Direction);
        Assert.Equal(finished, calls);
    }

    [Fact]
    public void Delay_leaves_the_value_alone_then_the_tween_takes_its_full_duration()
    {
        var node = NewNode();
        node.LocalPosition = new Vector3(-7, 3, 0);
        var tw = Mover(node, duration: 0.5f, delay: 1f);
        int calls = 0;
        tw.OnFinished.Add(() => calls++);
        tw.PlayForward();

        Advance(0.875f);
        Assert.True(tw.IsDelaying);
        Near(new Vector3(-7, 3, 0), node.LocalPosition);
        Advance(0.125f + 0.25f);
        Near(new Vector3(50, 0, 0), node.LocalPosition);
        Advance(0.125f);
        Assert.Equal(0, calls);
        Advance(0.125f);
        Near(new Vector3(100, 0, 0), node.LocalPosition);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_part_of_a_frame_after_the_delay_counts_towards_the_tween()
    {
        var node = NewNode();
        var tw = Mover(node, duration: 1f, delay: 0.5f);
        tw.PlayForward();
        E.Step(0.3f);
        E.Step(0.3f);
        Near(10f, node.LocalPosition.X);
    }

    [Fact]
    public void The_delay_counts_again_after_a_reset_but_not_when_a_finished_tweener_is_played_back()
    {
        var node = NewNode();
        var tw = Mover(node, duration: 0.5f, delay: 1f);
        tw.PlayForward();
        Advance(1.5f);
        Assert.False(tw.Enabled);

        tw.PlayReverse();
        Advance(0.25f);
        Near(50f, node.LocalPosition.X);
        Advance(0.25f);
        Near(0f, node.LocalPosition.X);
        Assert.False(tw.Enabled);

        tw.Play(true);
        tw.ResetToBeginning();
        Advance(0.5f);
        Assert.True(tw.IsDelaying);
        Near(0f, node.LocalPosition.X);
        Advance(0.75f);
        Near(50f, node.LocalPosition.X);
    }

    [Fact]
    public void Ping_pong_turns_as_often_as_a_long_frame_covers()
    {
        var node = NewNode();
        var tw = Mover(node, duration: 0.1f, style: UiTweenStyle.PingPong);
        tw.PlayForward();
        E.Step(0.25f); // 0 -> 1, back to 0, then halfway up again
        Near(50f, node.LocalPosition.X, 0.01f);
        Assert.Equal(UiTweenDirection.Forward, tw.Direction);
        E.Step(0.13f); // up to 1 and 0.8 of the way down
        Near(20f, node.LocalPosition.X, 0.01f);
        Assert.Equal(UiTweenDirection.Reverse, tw.Direction);
    }

    [Fact]
    public void Loop_in_reverse_wraps_from_the_start_back_to_the_end()
    {
        var node = NewNode();
        var tw = Mover(node, style: UiTweenStyle.Loop);
        tw.TweenFactor = 0.25f;
        tw.PlayReverse();
        Advance(0.5f);
        Near(75f, node.LocalPosition.X);
        Assert.True(tw.Enabled);
    }

    [Fact]
    public void Reverse_play_runs_back_to_the_start_and_finishes_there()
    {
        var node = NewNode();
        var tw = Mover(node);
        int calls = 0;
        tw.OnFinished.Add(() => calls++);
        tw.PlayReverse();
        tw.ResetToBeginning();
        Near(100f, node.LocalPosition.X); // the beginning of a reverse play is the end value
        Advance(0.75f);
        Near(25f, node.LocalPosition.X);
        Advance(0.25f);
        Near(0f, node.LocalPosition.X);
        Assert.Equal(1, calls);
        Assert.False(tw.Enabled);
    }

    [Fact]
    public void Toggle_turns_a_tweener_round_from_where_it_stands()
    {
        var node = NewNode();
        var tw = Mover(node);
        tw.PlayForward();
        Advance(0.5f);
        tw.Toggle();
        Assert.Equal(UiTweenDirection.Reverse, tw.Direction);
        Advance(0.25f);
        Near(25f, node.LocalPosition.X);
    }

    [Fact]
    public void Disabling_pauses_a_tweener_and_enabling_goes_on_from_there()
    {
        var node = NewNode();
        var tw = Mover(node);
        tw.Enabled = true;
        Advance(0.25f);
        tw.Enabled = false;
        Advance(1f);
        Near(25f, node.LocalPosition.X);
        tw.Enabled = true;
        Advance(0.25f);
        Near(50f, node.LocalPosition.X);
    }

    [Theory]
    [InlineData(true, 50f)]
    [InlineData(false, 25f)]
    public void Time_scale_slows_only_tweeners_that_follow_it(bool ignoreTimeScale, float x)
    {
        var node = NewNode();
        var tw = Mover(node);
        tw.IgnoreTimeScale = ignoreTimeScale;
        E.Time.TimeScale = 0.5f;
        tw.PlayForward();
        Advance(0.5f);
        Near(x, node.LocalPosition.X);
    }

    [Theory]
    [InlineData(UiTweenStyle.Once)]
    [InlineData(UiTweenStyle.Loop)]
    [InlineData(UiTweenStyle.PingPong)]
    public void A_zero_duration_jumps_to_the_end_and_finishes_whatever_the_style(UiTweenStyle style)
    {
        var node = NewNode();
        var tw = Mover(node, duration: 0f, style: style);
        int calls = 0;
        tw.OnFinished.Add(() => calls++);
        tw.PlayForward();
        E.Step(Frame);
        Near(100f, node.LocalPosition.X);
        Assert.Equal(1, calls);
        Assert.False(tw.Enabled);
    }

    [Fact]
    public void Sample_shows_a_point_without_moving_the_playhead_and_the_factor_setter_moves_both()
    {
        var node = NewNode();
        var tw = Mover(node);
        tw.Sample(0.75f);
        Near(75f, node.LocalPosition.X);
        Assert.Equal(0f, tw.TweenFactor);
        tw.Sample(3f);
        Near(100f, node.LocalPosition.X);

        tw.PlayForward();
        E.Step(Frame);
        Near(12.5f, node.LocalPosition.X);

        tw.TweenFactor = 0.5f;
        Near(50f, node.LocalPosition.X);
        E.Step(Frame);
        Near(62.5f, node.LocalPosition.X);
    }

    [Fact]
    public void Bad_durations_and_delays_are_refused_by_name()
    {
        var tw = Mover(NewNode());
        Assert.Equal("Duration", Assert.Throws<ArgumentOutOfRangeException>(() => tw.Duration = -1f).ParamName);
        Assert.Equal("Delay", Assert.Throws<ArgumentOutOfRangeException>(() => tw.Delay = float.NaN).ParamName);
        Assert.Equal(1f, tw.Duration);
    }
}
