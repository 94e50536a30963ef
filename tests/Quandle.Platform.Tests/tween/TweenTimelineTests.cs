using System.Numerics;
using Quandle.Platform.Tween;

namespace Quandle.Platform.Tests.Tween;

public sealed class TweenTimelineTests : TweenTestBase
{
    [Fact]
    public void A_move_reaches_its_target_at_its_duration_and_completes_once()
    {
        var node = NewNode();
        int completed = 0;
        Tweens.LocalMove(node, new Vector3(100, 50, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        Advance(0.5f);
        Near(new Vector3(50, 25, 0), node.LocalPosition);
        Assert.Equal(0, completed);

        Advance(0.5f);
        Assert.Equal(new Vector3(100, 50, 0), node.LocalPosition);
        Assert.Equal(1, completed);

        Advance(1f);
        Assert.Equal(1, completed);
        Assert.False(Tweens.IsTweening(node));
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_can_be_changed()
    {
        var a = NewNode("a");
        Tweens.LocalMoveX(a, 100, 1f);
        Advance(0.5f);
        Near(75f, a.LocalPosition.X);

        Tweens.DefaultEase = Ease.InQuad;
        var b = NewNode("b");
        Tweens.LocalMoveX(b, 100, 1f);
        Advance(0.5f);
        Near(25f, b.LocalPosition.X);
    }

    [Fact]
    public void A_delay_holds_the_start_and_shifts_the_end()
    {
        var node = NewNode();
        node.LocalScale = new Vector3(2);
        int completed = 0;
        Tweens.Scale(node, 1f, 0.5f).SetDelay(1f).OnComplete(() => completed++);

        Advance(1f);
        Assert.Equal(new Vector3(2), node.LocalScale);
        Advance(0.375f);
        Assert.Equal(0, completed);
        Assert.NotEqual(new Vector3(2), node.LocalScale);
        Advance(0.125f);
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_zero_duration_tween_lands_on_the_next_frame()
    {
        var node = NewNode(position: new Vector3(5, 5, 5));
        int completed = 0;
        Tweens.LocalMove(node, Vector3.Zero, 0f).OnComplete(() => completed++);
        Assert.Equal(new Vector3(5, 5, 5), node.LocalPosition);

        E.Step(1f / 60f);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Start_values_are_taken_when_the_delay_ends()
    {
        var node = NewNode();
        Tweens.LocalMoveX(node, 10, 1f).SetEase(Ease.Linear).SetDelay(1f);
        Advance(0.5f);
        node.LocalPosition = new Vector3(-10, 0, 0); // moved by something else during the delay
        Advance(1f);
        Near(0f, node.LocalPosition.X); // halfway from -10 to 10
    }

    [Fact]
    public void Call_backs_run_in_order_start_update_step_complete_kill()
    {
        var node = NewNode();
        var journal = new List<string>();
        Tweens.LocalMoveX(node, 1, 0.25f)
            .OnStart(() => journal.Add("start"))
            .OnUpdate(() => journal.Add("update"))
            .OnStepComplete(() => journal.Add("step"))
            .OnComplete(() => journal.Add("complete"))
            .OnKill(() => journal.Add("kill"));
        Advance(0.5f);
        Assert.Equal(new[] { "start", "update", "update", "step", "complete", "kill" }, journal);
    }

    public static TheoryData<LoopType, float[]> LoopCases => new()
    {
        // Linear 0 -> 10 over 1 s, three loops; x at 0.5, 1.5, 2.5 and after the end.
        { LoopType.Restart, new[] { 5f, 5f, 5f, 10f } },
        { LoopType.Yoyo, new[] { 5f, 5f, 5f, 10f } },
        { LoopType.Incremental, new[] { 5f, 15f, 25f, 30f } },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loop_types_restart_come_back_or_add_up(LoopType type, float[] expected)
    {
        var node = NewNode();
        int steps = 0, completed = 0;
        Tweens.LocalMoveX(node, 10, 1f).SetEase(Ease.Linear).SetLoops(3, type)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);
        var seen = new List<float>();
        Advance(0.5f); seen.Add(node.LocalPosition.X);
        Advance(1f); seen.Add(node.LocalPosition.X);
        Advance(1f); seen.Add(node.LocalPosition.X);
        Advance(1f); seen.Add(node.LocalPosition.X);
        for (int i = 0; i < expected.Length; i++) Near(expected[i], seen[i]);
        Assert.Equal(3, steps);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_yoyo_plays_the_ease_backward_on_the_way_back()
    {
        var node = NewNode();
        Tweens.LocalMoveX(node, 100, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Advance(0.25f);
        Near(6.25f, node.LocalPosition.X);
        Advance(1.5f); // 0.75 s into the way back: mirror of 0.25 s
        Near(6.25f, node.LocalPosition.X);
        Advance(0.25f);
        Assert.Equal(0f, node.LocalPosition.X);
    }

    [Fact]
    public void An_even_yoyo_ends_exactly_where_it_started()
    {
        var node = NewNode();
        node.LocalScale = new Vector3(0.8f, 0.9f, 1f);
        Tweens.Scale(node, 1.2f, 0.1f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo);
        for (int i = 0; i < 30; i++) E.Step(1f / 60f); // 0.5 s, frames not aligned with loops
        Assert.Equal(new Vector3(0.8f, 0.9f, 1f), node.LocalScale);
    }

    [Fact]
    public void Infinite_loops_never_complete()
    {
        var node = NewNode();
        int steps = 0, completed = 0;
        var t = Tweens.LocalMoveX(node, 1, 0.25f).SetLoops(-1).OnStepComplete(() => steps++).OnComplete(() => completed++);
        Advance(10f);
        Assert.Equal(40, steps);
        Assert.Equal(0, completed);
        Assert.True(t.IsPlaying);
        Assert.True(float.IsPositiveInfinity(t.FullDuration));
    }

    [Fact]
    public void A_long_frame_crosses_several_loops_and_reports_each()
    {
        var node = NewNode();
        int steps = 0;
        Tweens.LocalMoveX(node, 10, 0.1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental).OnStepComplete(() => steps++);
        E.Step(0.25f);
        Near(25f, node.LocalPosition.X);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Pause_play_restart_and_goto()
    {
        var node = NewNode();
        var t = Tweens.LocalMoveX(node, 100, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        Advance(0.25f);
        t.Pause();
        Advance(0.5f);
        Near(25f, node.LocalPosition.X);
        Assert.False(t.IsPlaying);

        t.Play();
        Advance(0.25f);
        Near(50f, node.LocalPosition.X);

        t.Goto(0.875f);
        Near(87.5f, node.LocalPosition.X);
        Assert.False(t.IsPlaying);
        Advance(0.25f);
        Near(87.5f, node.LocalPosition.X);

        t.Restart();
        Assert.Equal(0f, node.LocalPosition.X);
        Advance(1.25f);
        Assert.Equal(100f, node.LocalPosition.X);
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive); // auto-kill off: it stays and can play again

        t.Restart();
        Advance(0.5f);
        Near(50f, node.LocalPosition.X);
    }

    [Fact]
    public void Restart_runs_the_delay_again_unless_told_not_to()
    {
        var node = NewNode();
        var t = Tweens.LocalMoveX(node, 100, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetAutoKill(false);
        Advance(1f);
        Near(50f, node.LocalPosition.X);

        t.Restart();
        Advance(0.25f);
        Assert.Equal(0f, node.LocalPosition.X);

        t.Restart(includeDelay: false);
        Advance(0.25f);
        Near(25f, node.LocalPosition.X);
    }

    [Fact]
    public void Complete_jumps_to_the_end_with_or_without_call_backs()
    {
        var a = NewNode("a");
        var b = NewNode("b");
        int completedA = 0, completedB = 0;
        var ta = Tweens.LocalMoveX(a, 10, 1f).SetDelay(5f).OnComplete(() => completedA++);
        var tb = Tweens.LocalMoveX(b, 10, 1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completedB++);
        E.Step(0.1f);

        ta.Complete();
        tb.Complete(withCallbacks: false);
        Assert.Equal(10f, a.LocalPosition.X);
        Assert.Equal(0f, b.LocalPosition.X); // the end of an even yoyo is its start
        Assert.Equal(1, completedA);
        Assert.Equal(0, completedB);
        Assert.False(ta.IsActive);
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_loop()
    {
        var node = NewNode();
        int completed = 0;
        var t = Tweens.LocalMoveX(node, 10, 1f).SetLoops(-1, LoopType.Incremental).OnComplete(() => completed++);
        Advance(1.5f);
        t.Complete();
        Assert.Equal(20f, node.LocalPosition.X);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Time_scale_slows_scaled_tweens_only()
    {
        var scaled = NewNode("scaled");
        var unscaled = NewNode("unscaled");
        Tweens.LocalMoveX(scaled, 100, 1f).SetEase(Ease.Linear);
        Tweens.LocalMoveX(unscaled, 100, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        E.Time.TimeScale = 0.5f;
        Advance(1f);
        Near(50f, scaled.LocalPosition.X);
        Assert.Equal(100f, unscaled.LocalPosition.X);
    }

    [Fact]
    public void The_engine_wide_options_scale_time_and_switch_to_unscaled()
    {
        var a = NewNode("a");
        Tweens.LocalMoveX(a, 100, 1f).SetEase(Ease.Linear).SetTimeScale(2f);
        Tweens.TimeScale = 0.5f;
        E.Time.TimeScale = 0f;
        Tweens.UseUnscaledTime = true;
        Advance(0.5f);
        Near(50f, a.LocalPosition.X); // 0.5 s unscaled, times 2 for the tween, times 0.5 for the engine
    }

    [Fact]
    public void Bad_timings_are_refused_with_the_argument_named()
    {
        var node = NewNode();
        Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.LocalMove(node, Vector3.One, -1f)).ParamName);
        Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.LocalMove(node, Vector3.One, float.NaN)).ParamName);
        var t = Tweens.LocalMove(node, Vector3.One, 1f);
        Assert.Equal("seconds", Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(float.PositiveInfinity)).ParamName);
        Assert.Equal("loops", Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(-2)).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetEase((Ease)99));
        Assert.Throws<ArgumentNullException>(() => Tweens.LocalMove(null!, Vector3.One, 1f));
    }

    [Fact]
    public void Tweens_advance_after_the_updates_and_before_the_after_updates_of_the_same_frame()
    {
        var node = NewNode();
        var probe = node.AddComponent(new PhaseProbe(Tweens));
        E.Step(0.1f);
        Assert.Equal(new[] { "update x=0", "late x=10" }, probe.Journal);
    }

    private sealed class PhaseProbe : Quandle.Platform.Scene.Component
    {
        private readonly TweenEngine _tweens;

        public PhaseProbe(TweenEngine tweens) => _tweens = tweens;

        public List<string> Journal { get; } = new();

        protected override void Update()
        {
            Journal.Add($"update x={Node.LocalPosition.X}");
            _tweens.LocalMoveX(Node, 10, 0f);
        }

        protected override void LateUpdate()
        {
            Journal.Add($"late x={Node.LocalPosition.X}");
        }
    }
}
