using System.Numerics;
using Quandle.Platform.Log;
using Quandle.Platform.Tween;

namespace Quandle.Platform.Tests.Tween;

public sealed class TweenKillTests : TweenTestBase
{
    [Fact]
    public void Kill_without_completion_leaves_the_node_where_it_is_and_never_completes()
    {
        var node = NewNode();
        int completed = 0, killed = 0;
        Tweens.LocalMoveX(node, 100, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        Tweens.Scale(node, 2f, 1f);
        Advance(0.5f);

        Assert.Equal(2, Tweens.Kill(node));
        Advance(1f);
        Near(50f, node.LocalPosition.X);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(Tweens.IsTweening(node));
    }

    [Fact]
    public void Kill_with_completion_puts_the_node_at_its_targets_and_completes_once()
    {
        var node = NewNode();
        int completed = 0, killed = 0;
        Tweens.LocalMove(node, new Vector3(100, 0, 0), 1f).OnComplete(() => completed++).OnKill(() => killed++);
        Tweens.Scale(node, 2f, 1f).SetDelay(3f); // still waiting: it completes as well
        Advance(0.25f);

        Tweens.Kill(node, complete: true);
        Assert.Equal(new Vector3(100, 0, 0), node.LocalPosition);
        Assert.Equal(new Vector3(2), node.LocalScale);
        Assert.Equal(1, completed);
        Assert.Equal(1, killed);
        Advance(1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Kill_by_target_leaves_other_targets_and_untargeted_value_tweens_alone()
    {
        var a = NewNode("a");
        var b = NewNode("b");
        float alpha = 1f;
        Tweens.LocalMoveX(a, 10, 1f);
        Tweens.LocalMoveX(b, 10, 1f);
        Tweens.ToFloat(() => alpha, v => alpha = v, 0f, 1f);
        Tweens.Kill(a);
        Advance(1f);
        Assert.Equal(0f, a.LocalPosition.X);
        Assert.Equal(10f, b.LocalPosition.X);
        Assert.Equal(0f, alpha);
    }

    [Fact]
    public void Is_tweening_sees_waiting_and_paused_tweens_unless_asked_for_playing_ones()
    {
        var node = NewNode();
        var t = Tweens.LocalMoveX(node, 10, 1f).SetDelay(1f);
        Assert.True(Tweens.IsTweening(node));
        t.Pause();
        Assert.True(Tweens.IsTweening(node));
        Assert.False(Tweens.IsTweening(node, playingOnly: true));
        var found = new List<TweenBase>();
        Assert.Equal(1, Tweens.TweensOf(node, found));
        Assert.Same(t, found[0]);
    }

    [Fact]
    public void Pause_play_restart_and_complete_by_target()
    {
        var node = NewNode();
        Tweens.LocalMoveX(node, 100, 1f).SetEase(Ease.Linear);
        Advance(0.25f);
        Assert.Equal(1, Tweens.Pause(node));
        Advance(0.5f);
        Near(25f, node.LocalPosition.X);
        Tweens.Play(node);
        Advance(0.25f);
        Near(50f, node.LocalPosition.X);
        Tweens.Restart(node);
        Assert.Equal(0f, node.LocalPosition.X);
        Tweens.Complete(node);
        Assert.Equal(100f, node.LocalPosition.X);
        Assert.False(Tweens.IsTweening(node));
    }

    [Fact]
    public void Kill_all_with_and_without_completion()
    {
        var a = NewNode("a");
        var b = NewNode("b");
        Tweens.LocalMoveX(a, 10, 1f);
        Tweens.CreateSequence().Append(Tweens.LocalMoveX(b, 10, 1f));
        Assert.Equal(2, Tweens.KillAll(complete: true));
        Assert.Equal(10f, a.LocalPosition.X);
        Assert.Equal(10f, b.LocalPosition.X);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_completion_that_starts_the_next_tween_on_the_node_chains_and_kill_stops_the_chain_there()
    {
        var node = NewNode();
        int second = 0;
        Tweens.LocalMoveY(node, 15, 0.25f).OnComplete(() =>
            Tweens.ShakeRotation(node, 0.5f, new Vector3(0, 0, 30)).OnComplete(() => second++));
        Advance(0.5f);
        Assert.True(Tweens.IsTweening(node));
        Tweens.Kill(node);
        Advance(1f);
        Assert.Equal(0, second);
        Assert.Equal(15f, node.LocalPosition.Y);
    }

    [Fact]
    public void A_call_back_may_kill_its_own_tween_or_others()
    {
        var node = NewNode();
        var other = NewNode("other");
        int updates = 0;
        TweenBase? self = null;
        self = Tweens.LocalMoveX(node, 10, 1f).OnUpdate(() =>
        {
            updates++;
            if (updates == 2) { self!.Kill(); Tweens.Kill(other); }
        });
        Tweens.LocalMoveX(other, 10, 1f).SetEase(Ease.Linear);
        Advance(1f);
        Assert.Equal(2, updates);
        Assert.Equal(1.25f, other.LocalPosition.X); // its first frame only: the kill came before its second
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_of_a_destroyed_node_end_quietly()
    {
        var node = NewNode();
        int completed = 0, killed = 0;
        Tweens.LocalMoveX(node, 10, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        Tweens.ShakePosition(node, 1f, Vector3.One).OnComplete(() => completed++).OnKill(() => killed++);
        Advance(0.25f);
        E.Destroy(node);
        Advance(2f);
        Assert.Equal(0, completed);
        Assert.Equal(2, killed);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.DoesNotContain(Log.Lines, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_tween_made_for_an_already_destroyed_node_ends_quietly_too()
    {
        var node = NewNode();
        E.Destroy(node);
        E.Step(0.1f);
        int completed = 0, killed = 0;
        Tweens.LocalMoveX(node, 10, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        E.Step(0.1f);
        Assert.Equal((0, 1), (completed, killed));
    }

    [Fact]
    public void A_value_tween_filed_under_a_destroyed_component_ends_quietly()
    {
        var node = NewNode();
        var widget = node.AddComponent<Marker>();
        float value = 0;
        int completed = 0;
        Tweens.ToFloat(() => value, v => value = v, 1f, 1f).SetTarget(widget).OnComplete(() => completed++);
        Advance(0.25f);
        E.Destroy(widget);
        Advance(1f);
        Assert.Equal(0, completed);
        Assert.True(value < 1f);
    }

    [Fact]
    public void A_node_destroyed_under_a_sequence_stops_only_its_own_tween()
    {
        var a = NewNode("a");
        var b = NewNode("b");
        int completed = 0;
        Tweens.CreateSequence().Append(Tweens.LocalMoveX(a, 10, 0.5f)).Append(Tweens.LocalMoveX(b, 10, 0.5f)).OnComplete(() => completed++);
        Advance(0.25f);
        E.Destroy(a);
        Advance(1f);
        Assert.Equal(10f, b.LocalPosition.X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_throwing_call_back_is_logged_and_the_frame_goes_on()
    {
        var a = NewNode("a");
        var b = NewNode("b");
        Tweens.LocalMoveX(a, 10, 0.25f).OnComplete(() => throw new InvalidOperationException("script failed"));
        Tweens.LocalMoveX(b, 10, 0.25f);
        Advance(0.5f);
        Assert.Equal(10f, a.LocalPosition.X);
        Assert.Equal(10f, b.LocalPosition.X);
        Assert.Contains(Log.Lines, e => e.Level == LogLevel.Exception && e.Message.Contains("script failed"));
    }

    [Fact]
    public void A_throwing_setter_kills_its_tween_with_a_log_line()
    {
        int calls = 0, killed = 0;
        var before = NewNode("before");
        var after = NewNode("after");
        Tweens.LocalMoveX(before, 10, 1f).SetEase(Ease.Linear);
        Tweens.ToFloat(() => 0f, _ => { calls++; throw new InvalidOperationException("widget gone"); }, 1f, 1f).OnKill(() => killed++);
        Tweens.LocalMoveX(after, 10, 1f).SetEase(Ease.Linear);
        Advance(0.125f);
        Assert.Equal((1, 1), (calls, killed));
        // The tweens on either side of the failing one moved in the same frame, and go on after it.
        Assert.Equal((1.25f, 1.25f), (before.LocalPosition.X, after.LocalPosition.X));
        Advance(0.375f);
        Assert.Equal((5f, 5f), (before.LocalPosition.X, after.LocalPosition.X));
        Assert.Equal(1, calls);
        Assert.Contains(Log.Lines, e => e.Level == LogLevel.Exception && e.Message.Contains("widget gone"));
    }

    private sealed class Marker : Quandle.Platform.Scene.Component { }
}
