using Quandle.Platform.Log;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Tweeners;

/// <summary>The finished list of a tweener: one-shot and lasting entries, no duplicates, handlers that change things.</summary>
public sealed class TweenerFinishedTests : TweenerFixture
{
    [Fact]
    public void A_one_shot_entry_runs_at_the_first_end_only_and_a_lasting_one_at_every_end()
    {
        var tw = Mover(NewNode(), duration: 0.25f);
        int once = 0, every = 0;
        Action oneShot = () => once++;
        Assert.True(tw.OnFinished.AddOneShot(oneShot));
        Assert.False(tw.OnFinished.AddOneShot(oneShot)); // no duplicates
        Assert.False(tw.OnFinished.Add(oneShot));
        tw.OnFinished.Add(() => every++);

        for (int play = 0; play < 3; play++)
        {
            tw.Play(play % 2 == 0);
            Advance(0.25f);
        }
        Assert.Equal(1, once);
        Assert.Equal(3, every);
        Assert.Equal(1, tw.OnFinished.Count);
    }

    [Fact]
    public void Removed_entries_do_not_run_and_removal_finds_an_equal_delegate()
    {
        var tw = Mover(NewNode(), duration: 0.25f);
        var counter = new Counter();
        tw.OnFinished.Add(counter.Hit);
        Assert.True(tw.OnFinished.Remove(counter.Hit)); // a new delegate of the same method and target
        tw.PlayForward();
        Advance(0.25f);
        Assert.Equal(0, counter.Hits);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_rest_still_run()
    {
        var tw = Mover(NewNode("fader"), duration: 0.25f);
        int after = 0;
        tw.OnFinished.Add(() => throw new InvalidOperationException("boom"));
        tw.OnFinished.Add(() => after++);
        tw.PlayForward();
        Advance(0.5f);
        Assert.Equal(1, after);
        Assert.True(S.Sink.Contains("boom"));
        Assert.True(S.Sink.Contains("UiTweenPosition on 'fader'"));
    }

    [Fact]
    public void A_handler_may_restart_its_tweener_and_remove_a_later_handler()
    {
        var node = NewNode();
        var tw = Mover(node, duration: 0.5f);
        int restarts = 0, later = 0;
        Action laterHandler = () => later++;
        UiTweener? seen = null;
        tw.OnFinished.Add(() =>
        {
            seen = UiTweener.CurrentIn(E);
            tw.OnFinished.Remove(laterHandler);
            if (++restarts < 3)
            {
                tw.ResetToBeginning();
                tw.PlayForward();
            }
        });
        tw.OnFinished.Add(laterHandler);
        tw.PlayForward();

        Advance(0.5f);
        Assert.Same(tw, seen);
        Assert.Null(UiTweener.CurrentIn(E));
        Assert.True(tw.Enabled); // played again from inside its own handler
        Near(0f, node.LocalPosition.X);
        Advance(1f);
        Assert.Equal(3, restarts);
        Assert.False(tw.Enabled);
        Assert.Equal(0, later);
    }

    [Fact]
    public void Looping_tweeners_never_call_their_finished_list()
    {
        int calls = 0;
        foreach (var style in new[] { UiTweenStyle.Loop, UiTweenStyle.PingPong })
        {
            var tw = Mover(NewNode(), duration: 0.25f, style: style);
            tw.OnFinished.Add(() => calls++);
            tw.PlayForward();
        }
        Advance(3f);
        Assert.Equal(0, calls);
    }

    private sealed class Counter
    {
        public int Hits;

        public void Hit() => Hits++;
    }
}
