using System.Numerics;
using Quandle.Platform.Tween;

namespace Quandle.Platform.Tests.Tween;

public sealed class SequenceTests : TweenTestBase
{
    private PropertyTween MoveX(Quandle.Platform.Scene.Node n, float to, float d) => (PropertyTween)Tweens.LocalMoveX(n, to, d).SetEase(Ease.Linear);

    private PropertyTween MoveY(Quandle.Platform.Scene.Node n, float to, float d) => (PropertyTween)Tweens.LocalMoveY(n, to, d).SetEase(Ease.Linear);

    [Fact]
    public void Appended_tweens_play_one_after_another_each_from_where_the_last_left_off()
    {
        var node = NewNode();
        int completed = 0;
        var s = Tweens.CreateSequence()
            .Append(Tweens.LocalMove(node, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(Tweens.LocalMove(node, new Vector3(10, 10, 0), 1f).SetEase(Ease.Linear));
        s.OnComplete(() => completed++);
        Assert.Equal(2f, s.Duration);

        Advance(0.5f);
        Near(new Vector3(5, 0, 0), node.LocalPosition);
        Advance(1f);
        Near(new Vector3(10, 5, 0), node.LocalPosition); // from (10, 0), not from (0, 0)
        Advance(0.5f);
        Assert.Equal(new Vector3(10, 10, 0), node.LocalPosition);
        Assert.Equal(1, completed);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Join_insert_intervals_and_delays_place_items_in_time()
    {
        var a = NewNode("a");
        var b = NewNode("b");
        var c = NewNode("c");
        var d = NewNode("d");
        var s = Tweens.CreateSequence()
            .AppendInterval(1f)                      // 0..1 nothing
            .Append(MoveX(a, 10, 1f))                // 1..2
            .Join(MoveX(b, 10, 1f))                  // 1..2, with a
            .Insert(0.5f, MoveX(c, 10, 0.5f))        // 0.5..1
            .Append(MoveX(d, 10, 1f).SetDelay(0.5f)); // its delay shifts it: 2.5..3.5
        Assert.Equal(3.5f, s.Duration);

        Advance(0.75f);
        Near(5f, c.LocalPosition.X);
        Assert.Equal(0f, a.LocalPosition.X);
        Advance(0.75f); // 1.5
        Near(5f, a.LocalPosition.X);
        Near(5f, b.LocalPosition.X);
        Assert.Equal(10f, c.LocalPosition.X);
        Advance(1f); // 2.5
        Assert.Equal(0f, d.LocalPosition.X);
        Advance(0.5f); // 3
        Near(5f, d.LocalPosition.X);
    }

    [Fact]
    public void Prepending_moves_everything_back()
    {
        var a = NewNode("a");
        var b = NewNode("b");
        Tweens.CreateSequence()
            .Append(MoveX(a, 10, 1f))
            .Prepend(MoveX(b, 10, 0.5f))
            .PrependInterval(0.5f);
        Advance(0.75f);
        Near(5f, b.LocalPosition.X);
        Assert.Equal(0f, a.LocalPosition.X);
        Advance(1f); // 1.75: a is 0.75 into its second
        Near(7.5f, a.LocalPosition.X);
    }

    [Fact]
    public void Call_backs_run_once_each_in_time_order()
    {
        var node = NewNode();
        var journal = new List<(string What, float When)>();
        void Note(string what) => journal.Add((what, E.Time.Time));
        Tweens.CreateSequence()
            .AppendCallback(() => Note("start"))
            .Append(MoveX(node, 10, 1f))
            .InsertCallback(0.25f, () => Note("quarter"))
            .AppendCallback(() => Note("end"))
            .JoinCallback(() => Note("joined"))
            .OnComplete(() => Note("complete"));
        Advance(2f);
        Assert.Equal(new[] { ("start", 0.125f), ("quarter", 0.25f), ("end", 1f), ("joined", 1f), ("complete", 1f) }, journal);
    }

    [Fact]
    public void A_sequence_made_of_call_backs_only_completes_on_its_first_frame()
    {
        int calls = 0, completed = 0;
        Tweens.CreateSequence().AppendCallback(() => calls++).AppendCallback(() => calls++).OnComplete(() => completed++);
        E.Step(0.01f);
        Assert.Equal(2, calls);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_and_passes_each_call_back_once_per_crossing()
    {
        var node = NewNode();
        int middle = 0, steps = 0;
        var s = Tweens.CreateSequence()
            .Append(MoveX(node, 10, 1f))
            .Append(MoveY(node, 10, 1f))
            .InsertCallback(1f, () => middle++);
        s.SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        Advance(2.5f); // half a second into the way back: y undoing
        Near(new Vector3(10, 5, 0), node.LocalPosition);
        Advance(1f);
        Near(new Vector3(5, 0, 0), node.LocalPosition);
        Advance(1f);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Assert.Equal(2, middle);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_restart_loop_rewinds_its_tweens_and_runs_its_call_backs_every_loop()
    {
        var node = NewNode();
        int begin = 0;
        Tweens.CreateSequence()
            .AppendCallback(() => begin++)
            .Append(MoveX(node, 10, 0.5f))
            .Append(MoveY(node, 10, 0.5f))
            .SetLoops(3);
        Advance(1.25f); // a quarter into the second loop: x rewound, y back at 0
        Near(new Vector3(5, 0, 0), node.LocalPosition);
        Advance(2f);
        Assert.Equal(new Vector3(10, 10, 0), node.LocalPosition);
        Assert.Equal(3, begin);
    }

    [Fact]
    public void An_incremental_sequence_lets_relative_tweens_keep_adding()
    {
        var node = NewNode();
        Tweens.CreateSequence()
            .Append(Tweens.LocalMoveX(node, 10, 0.5f).SetRelative().SetEase(Ease.Linear))
            .SetLoops(3, LoopType.Incremental);
        Advance(1.25f);
        Near(25f, node.LocalPosition.X);
        Advance(0.5f);
        Assert.Equal(30f, node.LocalPosition.X);
    }

    [Fact]
    public void Sequences_nest_and_ease_their_own_timeline()
    {
        var node = NewNode();
        var inner = Tweens.CreateSequence().Append(MoveX(node, 10, 0.5f)).Append(MoveY(node, 10, 0.5f));
        var outer = Tweens.CreateSequence().AppendInterval(0.5f).Append(inner);
        outer.SetEase(Ease.InQuad);
        Assert.Equal(1.5f, outer.Duration);
        Advance(0.75f);
        // Eased time: 1.5 * (0.5)^2 = 0.375, still in the interval.
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Advance(0.75f);
        Assert.Equal(new Vector3(10, 10, 0), node.LocalPosition);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_and_runs_their_kill_call_backs()
    {
        var node = NewNode();
        int nestedKills = 0, nestedCompletes = 0, seqCompletes = 0;
        var s = Tweens.CreateSequence()
            .Append(MoveX(node, 10, 1f).OnKill(() => nestedKills++).OnComplete(() => nestedCompletes++))
            .Append(MoveY(node, 10, 1f).OnKill(() => nestedKills++));
        s.SetTarget(node).OnComplete(() => seqCompletes++);
        Advance(0.5f);
        Assert.Equal(1, Tweens.Kill(node));
        Advance(1f);
        Near(new Vector3(5, 0, 0), node.LocalPosition);
        Assert.Equal(2, nestedKills);
        Assert.Equal(0, nestedCompletes);
        Assert.Equal(0, seqCompletes);
    }

    [Fact]
    public void Completing_a_sequence_plays_out_its_tweens_and_call_backs()
    {
        var node = NewNode();
        int nestedCompletes = 0, callback = 0, seqCompletes = 0;
        var s = Tweens.CreateSequence()
            .Append(MoveX(node, 10, 1f).OnComplete(() => nestedCompletes++))
            .AppendCallback(() => callback++)
            .Append(MoveY(node, 10, 1f).OnComplete(() => nestedCompletes++));
        s.OnComplete(() => seqCompletes++);
        Advance(0.5f);
        s.Kill(complete: true);
        Assert.Equal(new Vector3(10, 10, 0), node.LocalPosition);
        Assert.Equal((2, 1, 1), (nestedCompletes, callback, seqCompletes));
    }

    [Fact]
    public void Tweens_inside_are_driven_by_their_sequence_alone()
    {
        var node = NewNode();
        var inner = MoveX(node, 10, 1f);
        var s = Tweens.CreateSequence().Append(inner);
        Assert.True(inner.IsInSequence);
        Assert.Same(s, inner.Parent);
        Assert.Throws<InvalidOperationException>(() => inner.Kill());
        Assert.Throws<InvalidOperationException>(() => inner.Pause());
        Assert.Throws<InvalidOperationException>(() => inner.SetDelay(1f));
        Assert.Equal(0, Tweens.Kill(node)); // filed under the node, but inside a sequence
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void What_cannot_go_into_a_sequence_is_refused()
    {
        var node = NewNode();
        var s = Tweens.CreateSequence();
        var once = MoveX(node, 1, 1f);
        s.Append(once);
        Assert.Contains("already in a sequence", Assert.Throws<ArgumentException>(() => Tweens.CreateSequence().Append(once)).Message);
        Assert.Contains("itself", Assert.Throws<ArgumentException>(() => s.Append(s)).Message);
        Assert.Contains("forever", Assert.Throws<ArgumentException>(() => s.Append(MoveX(node, 1, 1f).SetLoops(-1))).Message);
        var killed = MoveX(node, 1, 1f);
        killed.Kill();
        Assert.Contains("killed", Assert.Throws<ArgumentException>(() => s.Append(killed)).Message);
        var started = MoveX(node, 1, 1f);
        E.Step(0.1f);
        Assert.Contains("started", Assert.Throws<ArgumentException>(() => Tweens.CreateSequence().Append(started)).Message);
        Assert.Throws<InvalidOperationException>(() => s.Append(MoveX(node, 1, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.CreateSequence().Insert(-1f, MoveX(node, 1, 1f)));
    }

    [Fact]
    public void A_kept_sequence_restarts_from_its_first_item_and_runs_its_call_backs_again()
    {
        var node = NewNode();
        int begin = 0, completed = 0;
        var s = Tweens.CreateSequence()
            .AppendCallback(() => begin++)
            .Append(MoveX(node, 10, 0.5f))
            .Append(MoveY(node, 10, 0.5f));
        s.SetAutoKill(false).OnComplete(() => completed++);
        Advance(1.25f);
        Assert.True(s.IsComplete);

        s.Restart();
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Advance(0.75f);
        Near(new Vector3(10, 5, 0), node.LocalPosition);
        Advance(0.5f);
        Assert.Equal((2, 2), (begin, completed));
    }

    [Fact]
    public void A_looping_sequence_inside_a_sequence_plays_all_its_loops_in_its_span()
    {
        var node = NewNode();
        int innerSteps = 0;
        var inner = Tweens.CreateSequence().Append(MoveX(node, 10, 0.25f));
        inner.SetLoops(3).OnStepComplete(() => innerSteps++);
        var outer = Tweens.CreateSequence().Append(inner).Append(MoveY(node, 10, 0.5f));
        Assert.Equal(1.25f, outer.Duration);
        Advance(0.625f); // halfway through the inner's third loop
        Near(new Vector3(5, 0, 0), node.LocalPosition);
        Advance(0.625f);
        Assert.Equal(new Vector3(10, 10, 0), node.LocalPosition);
        Assert.Equal(3, innerSteps);
    }
}
