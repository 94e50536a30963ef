using System.Numerics;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;

namespace Quandle.Platform.Tests.Tween;

[Collection(AllocationCollection.Name)]
public sealed class TweenPoolTests : TweenTestBase
{
    [Fact]
    public void The_start_up_reserve_makes_every_tween_and_sequence_up_front()
    {
        Tweens.SetTweensCapacity(1250, 50);
        Assert.Equal((1250, 50), (Tweens.TweenCapacity, Tweens.SequenceCapacity));
        Assert.Equal((1250, 50), (Tweens.TweensCreated, Tweens.SequencesCreated));
        Assert.Equal((1250, 50), (Tweens.PooledTweens, Tweens.PooledSequences));
    }

    [Fact]
    public void Finished_tweens_go_back_to_the_pool_and_are_used_again()
    {
        Tweens.SetTweensCapacity(20, 2);
        var nodes = Enumerable.Range(0, 10).Select(i => NewNode($"n{i}")).ToArray();
        for (int round = 0; round < 50; round++)
        {
            foreach (var n in nodes) Tweens.LocalMoveX(n, round, 0.05f);
            Tweens.CreateSequence().Append(Tweens.ScaleX(nodes[0], 2f, 0.05f));
            Advance(0.1f, 0.05f);
        }
        Assert.Equal(20, Tweens.TweensCreated);
        Assert.Equal(2, Tweens.SequencesCreated);
        Assert.Equal(20, Tweens.PooledTweens);
        Assert.Equal(49f, nodes[9].LocalPosition.X);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Going_past_the_reserve_grows_it_with_a_warning()
    {
        Tweens.SetTweensCapacity(4, 1);
        var node = NewNode();
        for (int i = 0; i < 10; i++) Tweens.LocalMoveX(node, i, 1f);
        Tweens.CreateSequence();
        Tweens.CreateSequence();
        Assert.True(Tweens.TweenCapacity >= 10);
        Assert.True(Tweens.SequenceCapacity >= 2);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Tween capacity"));
        Advance(1f);
        Assert.Equal(9f, node.LocalPosition.X);
    }

    [Fact]
    public void A_handle_goes_dead_when_its_tween_is_recycled_for_another()
    {
        var a = NewNode("a");
        var b = NewNode("b");
        var first = Tweens.LocalMoveX(a, 10, 0.1f);
        var handle = first.Handle;
        Assert.True(handle.IsValid);
        Advance(0.25f);
        Assert.False(handle.IsValid);

        // Reuse: the pool hands out the object the first tween lived in (last in, first out).
        var second = Tweens.LocalMoveX(b, 10, 1f);
        Assert.Same(first, second);
        handle.Kill();
        Assert.True(second.IsActive);
        Assert.Null(handle.Tween);
        Assert.NotEqual(handle, second.Handle);
    }

    [Fact]
    public void A_stale_reference_to_a_pooled_tween_is_refused()
    {
        var node = NewNode();
        var t = Tweens.LocalMoveX(node, 10, 0.1f);
        Advance(0.25f);
        var ex = Assert.Throws<InvalidOperationException>(() => t.OnComplete(() => { }));
        Assert.Contains("TweenHandle", ex.Message);
        Assert.Throws<InvalidOperationException>(() => t.Kill());
    }

    [Fact]
    public void Steady_frames_allocate_nothing_while_tweens_run_finish_and_are_replaced()
    {
        Tweens.SetTweensCapacity(1250, 50);
        var nodes = new Node[1000];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = NewNode($"n{i}");
        int completions = 0;
        Action onComplete = () => completions++;
        var path = new[] { new Vector3(10, 10, 0), new Vector3(20, 0, 0), new Vector3(30, 10, 0) };

        void Frame(int frame)
        {
            // Every frame ten tweens of each kind finish and are replaced: moves, paths, shakes, sequences.
            for (int k = 0; k < 10; k++)
            {
                var n = nodes[(frame * 10 + k) % nodes.Length];
                Tweens.LocalMove(n, new Vector3(frame, k, 0), 0.2f).SetEase(Ease.OutBack).OnComplete(onComplete);
                Tweens.LocalPath(n, path, 0.2f, PathType.CatmullRom).SetLoops(2, LoopType.Yoyo);
                Tweens.ShakeRotation(n, 0.2f, new Vector3(0, 0, 30), 100, 90);
            }
            var s = Tweens.CreateSequence();
            s.Append(Tweens.ScaleX(nodes[frame % nodes.Length], 2f, 0.1f)).AppendCallback(onComplete);
            Tweens.Update(1f / 60f, 1f / 60f);
        }

        for (int f = 0; f < 120; f++) Frame(f); // warm-up: pools, buffers and code paths settle
        int createdBefore = Tweens.TweensCreated;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 120; f < 720; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(createdBefore, Tweens.TweensCreated);
        Assert.True(completions > 5000);
    }
}
