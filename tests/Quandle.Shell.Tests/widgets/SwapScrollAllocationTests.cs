using Framework;
using Quandle.Platform.Input;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>Dragging a very long list through its pool: the recycling makes no node and allocates nothing per frame.</summary>
public sealed class SwapScrollAllocationTests : IDisposable
{
    private readonly ListScene _s = new();

    public void Dispose() => _s.Dispose();

    private static readonly Color[] Shades = { new(0.2f, 0.3f, 0.6f), new(0.25f, 0.35f, 0.65f), new(0.3f, 0.4f, 0.7f) };

    /// <summary>Strokes up the list: press low, move up 20 pixels a frame, let go, and let it glide a little.</summary>
    private void QueueStrokes(int strokes)
    {
        for (int i = 0; i < strokes; i++)
        {
            _s.Input.Drag(ListScene.At(0, -180), ListScene.At(0, 180), steps: 18);
            _s.Input.Idle(6);
        }
    }

    [Fact]
    public void Dragging_a_hundred_thousand_item_list_recycles_its_pool_without_making_nodes_or_allocating()
    {
        int filled = 0;
        var list = _s.List<UISwapScrollView>(10, v =>
        {
            v.maxIndex = 99_999;
            v.onInitializeItem = (item, index) =>
            {
                item.GetComponent<UiSprite>()!.Color = Shades[index % Shades.Length];
                filled++;
            };
        });
        var pool = list.Children.ToArray();
        _s.Frames(2);
        QueueStrokes(12); // warm: the frame's code is compiled, the lists reach their sizes
        while (_s.Input.PendingFrames > 0) _s.Frames(1);
        _s.Frames(30);

        QueueStrokes(12);
        int before = list.LastRealIndex, fills = filled;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        while (_s.Input.PendingFrames > 0)
        {
            _s.Engine.Step(1f / 60f);
            frames++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.True(list.LastRealIndex - before > 40, $"the strokes moved the window only from {before} to {list.LastRealIndex}");
        Assert.True(filled - fills > 40);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over {frames} frames of dragging");
        Assert.Equal(pool, list.Children);
        Assert.Equal(10, list.Node.ChildCount);
        Assert.All(pool, n => Assert.False(n.IsDestroyed));
    }
}
