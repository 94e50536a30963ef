using System.Numerics;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Tweeners;

/// <summary>The tween player: which tweeners it plays, in which direction, from where, and when it calls its finished list.</summary>
public sealed class PlayTweenTests : TweenerFixture
{
    [Fact]
    public void It_plays_only_the_tweeners_of_its_group_on_its_own_node()
    {
        var node = NewNode();
        var group0 = Mover(node, group: 0);
        var group2 = node.AddComponent<UiTweenScale>();
        group2.Enabled = false;
        group2.Group = 2;
        group2.To = new Vector3(3, 3, 3);
        var child = Mover(NewNode("child", node), group: 2);
        var player = node.AddComponent<UiPlayTween>();
        player.TweenGroup = 2;

        player.Play(true);
        Assert.False(group0.Enabled);
        Assert.True(group2.Enabled);
        Assert.False(child.Enabled);
        Assert.Equal(new UiTweener[] { group2 }, player.Playing);
        Advance(1f);
        Near(new Vector3(3, 3, 3), node.LocalScale);
        Near(Vector3.Zero, node.LocalPosition);
    }

    [Fact]
    public void With_children_included_it_plays_the_whole_subtree_of_a_configured_target()
    {
        var holder = NewNode("holder");
        var target = NewNode("target");
        var own = Mover(target);
        var deep = Mover(NewNode("deep", NewNode("mid", target)));
        var elsewhere = Mover(holder);
        var player = holder.AddComponent<UiPlayTween>();
        player.TweenTarget = target;
        player.IncludeChildren = true;

        player.Play();
        Assert.True(own.Enabled);
        Assert.True(deep.Enabled);
        Assert.False(elsewhere.Enabled);
    }

    [Fact]
    public void Forward_reverse_and_toggle_set_each_tweeners_direction()
    {
        var node = NewNode();
        var tw = Mover(node);
        var player = node.AddComponent<UiPlayTween>();

        player.Play(true);
        Advance(1f);
        Near(100f, node.LocalPosition.X);

        player.Play(false);
        Advance(0.25f);
        Near(75f, node.LocalPosition.X);
        Assert.Equal(UiTweenDirection.Reverse, tw.Direction);

        player.Play(UiTweenDirection.Toggle);
        Assert.Equal(UiTweenDirection.Forward, tw.Direction);
        Advance(0.125f);
        Near(87.5f, node.LocalPosition.X);

        player.PlayDirection = UiTweenDirection.Toggle;
        player.Play();
        Assert.Equal(UiTweenDirection.Reverse, tw.Direction);
    }

    [Theory]
    [InlineData(false, 100f, 100f)]
    [InlineData(true, 0f, 50f)]
    public void Reset_on_play_restarts_a_finished_tweener_instead_of_ending_at_once(bool resetOnPlay, float xAtPlay, float xHalfWay)
    {
        var node = NewNode();
        var tw = Mover(node);
        var player = node.AddComponent<UiPlayTween>();
        player.ResetOnPlay = resetOnPlay;
        player.Play(true);
        Advance(1f);

        int finished = 0;
        player.OnFinished.Add(() => finished++);
        player.Play(true);
        Near(xAtPlay, node.LocalPosition.X);
        Advance(0.5f);
        Near(xHalfWay, node.LocalPosition.X);
        Assert.Equal(resetOnPlay ? 0 : 1, finished);
    }

    [Fact]
    public void Reset_on_play_in_reverse_starts_from_the_end_value_and_waits_out_the_delay_again()
    {
        var node = NewNode();
        var tw = Mover(node, duration: 0.5f, delay: 0.25f);
        var player = node.AddComponent<UiPlayTween>();
        player.ResetOnPlay = true;
        player.Play(false);
        Near(100f, node.LocalPosition.X);
        Advance(0.25f);
        Near(100f, node.LocalPosition.X);
        Advance(0.25f);
        Near(50f, node.LocalPosition.X);
    }

    [Fact]
    public void The_finished_list_runs_when_the_last_tweener_ends_and_one_shot_entries_run_for_one_play()
    {
        var node = NewNode();
        Mover(node, duration: 1f);
        var slow = node.AddComponent<UiTweenScale>();
        slow.Enabled = false;
        slow.Duration = 2f;
        var looping = Mover(NewNode("spinner", node), duration: 0.25f, style: UiTweenStyle.PingPong);
        var player = node.AddComponent<UiPlayTween>();
        player.IncludeChildren = true;
        player.ResetOnPlay = true;
        int oneShot = 0, lasting = 0;
        player.OnFinished.Add(() => lasting++);
        Action script = () => oneShot++;
        player.OnFinished.AddOneShot(script);
        player.OnFinished.AddOneShot(script);

        player.Play(true);
        Assert.True(player.IsPlaying);
        Advance(1.5f);
        Assert.Equal((0, 0), (oneShot, lasting));
        Advance(0.5f);
        Assert.Equal((1, 1), (oneShot, lasting));
        Assert.False(player.IsPlaying);
        Assert.True(looping.Enabled); // the ping-pong tweener never ends and did not hold the player back

        player.Play(true);
        Advance(2f);
        Assert.Equal((1, 2), (oneShot, lasting));
        Advance(2f);
        Assert.Equal((1, 2), (oneShot, lasting));
    }

    [Fact]
    public void A_play_that_finds_no_tweener_finishes_at_once()
    {
        var node = NewNode();
        Mover(node, group: 1);
        var player = node.AddComponent<UiPlayTween>();
        int calls = 0;
        player.OnFinished.AddOneShot(() => calls++);
        player.Play(true);
        Assert.Equal(1, calls);

        var gone = NewNode("gone");
        Mover(gone);
        player.TweenTarget = gone;
        player.OnFinished.AddOneShot(() => calls++);
        E.DestroyImmediate(gone);
        player.Play(true);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_new_play_before_the_last_ended_finishes_once_for_the_new_play()
    {
        var node = NewNode();
        Mover(node, duration: 1f);
        var player = node.AddComponent<UiPlayTween>();
        int calls = 0;
        player.OnFinished.Add(() => calls++);
        player.Play(true);
        Advance(0.5f);
        player.Play(false);
        Advance(0.5f);
        Assert.Equal(1, calls);
        Near(0f, node.LocalPosition.X);
        Advance(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_tweener_restarted_by_its_own_handler_keeps_the_player_waiting_until_it_really_ends()
    {
        var node = NewNode();
        var tw = Mover(node, duration: 0.5f);
        bool again = true;
        tw.OnFinished.Add(() =>
        {
            if (!again) return;
            again = false;
            tw.ResetToBeginning();
            tw.PlayForward();
        });
        var player = node.AddComponent<UiPlayTween>();
        int calls = 0;
        player.OnFinished.Add(() => calls++);
        player.Play(true);
        Advance(0.5f);
        Assert.Equal(0, calls);
        Advance(0.5f);
        Assert.Equal(1, calls);
    }
}
