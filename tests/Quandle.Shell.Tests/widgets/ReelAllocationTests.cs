/*
 * Spins a swap-offset reel and an accelerating reel on one scene, lets 240 frames absorb the
 * one-time costs, then reads the thread's allocation counter around 600 more. Both update
 * callbacks bump one shared count, whose growth over the same frames shows that cells really
 * wrapped. Without it, two idle reels would also pass with zero bytes.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>Spinning reels wrap and re-skew their cells every frame without allocating.</summary>
public sealed class ReelAllocationTests : IDisposable
{
    private readonly ReelScene _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void Spinning_drum_and_accelerating_reels_wrap_their_cells_without_allocating()
    {
        int reports = 0;
        var drum = _r.Reel<UIEndlessSwapOffsetScroll>(5, 150, layout: (k, cell, sprite) =>
        {
            cell.LocalPosition = cell.LocalPosition with { X = 10 * k };
            sprite.SetCornerOffset(1, new Vector2(4 * k, 0));
        });
        var smooth = _r.Reel<UIEndlessSwapSmoothScroll>(6, 250);
        drum.onUpdateItem = (_, _, _, _) => reports++;
        smooth.onUpdateItem = (_, _, _, _) => reports++;
        drum.Play(-1700);
        smooth.Play(-1900);
        _r.Scene.Frames(240); // warm: the frame's code is compiled, the smooth reel at full speed

        int before = reports;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _r.Scene.Frames(600);
        // Taken before the asserts, since their interpolated messages are built, and allocate,
        // even when they pass.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.True(reports - before > 100, $"only {reports - before} cells wrapped");
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 600 frames of spinning");
    }
}
