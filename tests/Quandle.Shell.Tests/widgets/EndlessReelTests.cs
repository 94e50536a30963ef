/*
 * Checks a reel of recycled cells that spins at constant speed, and a variant that also blends
 * each cell's x and corner skew between slots. Play starts the spin and reports Start for the
 * cells, and Stop fixes a stop point a whole number of cycles away. The reel then runs through
 * Stop, Stopping1 (past the point) and Stopping2 (back again) to Idle, where position and names
 * are as at the beginning. Movement belongs to the reel's node, while wrapped cells are renamed
 * with their running index. Reports collects what the reel tells its listener, and tests clear it
 * to look at one phase only.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The constant-speed reel and its drum-shaped kind: spin, stop, overshoot, rest, cascade, slot skew.</summary>
public sealed class EndlessReelTests : IDisposable
{
    private readonly ReelScene _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Five cells 100 apart make a cycle of 500 units, the figure behind the stop points in these
    /// tests. Recording is attached last, so Reports holds only what the test itself causes.
    /// </summary>
    private UIEndlessSwapScroll FiveCells()
    {
        var reel = _r.Reel<UIEndlessSwapScroll>(5, 150);
        _r.Record(reel);
        return reel;
    }

    private static int[] Names(UIEndlessSwapScroll reel) => ListScene.Names(reel.Children);

    [Fact]
    public void A_stop_runs_to_whole_cycles_overshoots_a_row_comes_back_slower_and_rests_where_it_started()
    {
        var reel = FiveCells();
        var start = reel.Children.Select(c => c.LocalPosition).ToArray();
        reel.Play(-2000);
        Assert.Equal(5, _r.Reports.Count(p => p.State == (int)UpdateType.Start));
        // A frame here lasts 0.02 s, so a speed of -2000 moves the reel 40 units a frame and 1200
        // in 30 frames.
        _r.Scene.Frames(30);
        Assert.Equal(-1200, reel.NowPos.Y);
        // A wrap downwards lowers a cell's index by the number of cells: two wraps take the first
        // one from 0 through -5 to -10.
        Assert.Equal(-10, Names(reel)[0]);
        reel.Stop();
        // Two cycles already wrapped plus two more make four cycles of 500.
        Assert.Equal(-2000, reel.StopTargetPos.Y);

        var trace = new List<(EndlessMoveState State, float Y)>();
        _r.Reports.Clear();
        string[]? resultNames = null;
        // The limit of 200 frames makes a reel that never rests fail the checks below instead of
        // hanging the run.
        for (int i = 0; i < 200 && reel.moveState != EndlessMoveState.Idle; i++)
        {
            _r.Scene.Frames(1);
            trace.Add((reel.moveState, reel.NowPos.Y));
            // The names are taken on the first frame of the overshoot. From then until the reel
            // rests no cell may wrap, or the result on show would change during the bounce.
            if (reel.moveState == EndlessMoveState.Stopping1 && resultNames is null) resultNames = reel.Children.Select(c => c.Name).ToArray();
            if (reel.moveState is EndlessMoveState.Stopping1 or EndlessMoveState.Stopping2)
                Assert.True(resultNames!.SequenceEqual(reel.Children.Select(c => c.Name)), $"frame {i} {reel.moveState} {reel.NowPos.Y}: {string.Join(",", resultNames!)} / {string.Join(",", reel.Children.Select(c => c.Name))}");
        }
        int enter1 = trace.FindIndex(t => t.State == EndlessMoveState.Stopping1);
        // The run ends exactly on the stop point: 800 units remained after Stop, which is 20 full
        // steps of 40.
        Assert.Equal(-2000, trace[enter1].Y);
        Assert.Equal(-1960, trace[enter1 - 1].Y);
        Assert.Equal(5, _r.Reports.Count(p => p.State == (int)UpdateType.Stop));
        Assert.Equal(resultNames, _r.Reports.Where(p => p.State == (int)UpdateType.Stop).Select(p => p.RealIndex.ToString()));

        var over = trace.Where(t => t.State == EndlessMoveState.Stopping1).Select(t => t.Y).ToArray();
        var back = trace.Where(t => t.State == EndlessMoveState.Stopping2).Select(t => t.Y).ToArray();
        // 0.8 of 40 per frame until a row past the stop point, then back at 0.4 of 40.
        Assert.All(over.Zip(over.Skip(1)), p => Assert.Equal(-32, p.Second - p.First, 3));
        // Steps of 32 from -2000 reach -2096, just short of a row, and then -2128, where the
        // direction turns. The window is one step wide.
        Assert.True(back[0] <= -2100 && back[0] > -2132, $"the overshoot ends a row past the stop point, at {back[0]}");
        Assert.All(back.Zip(back.Skip(1)), p => Assert.Equal(16, p.Second - p.First, 3));
        // From -2128, eight steps of 16 lead back to -2000; the window is again one step wide.
        Assert.True(back[^1] <= -2000 && back[^1] > -2016, $"the return lasts while outside the stop point, to {back[^1]}");

        Assert.Equal(EndlessMoveState.Idle, trace[^1].State);
        Assert.Equal(0, trace[^1].Y);
        Assert.Equal(Vector3.Zero, reel.Node.LocalPosition);
        Assert.Equal([0, 1, 2, 3, 4], Names(reel));
        Assert.Equal(start, reel.Children.Select(c => c.LocalPosition).ToArray());
        // A few more frames show that an idle reel no longer moves.
        _r.Scene.Frames(3);
        Assert.Equal(Vector3.Zero, reel.Node.LocalPosition);
    }

    [Theory]
    // speed, frames spun before the stop, stop point
    [InlineData(-2000, 5, -1000)]     // first entry not wrapped yet
    [InlineData(-2000, 30, -2000)]    // wrapped twice: index -10
    [InlineData(-1000, 150, -4000)]   // y = -3000: index -30, six cycles
    public void The_stop_point_lies_two_cycles_beyond_the_whole_cycles_the_first_cell_has_wrapped(int speed, int frames, float target)
    {
        // For the second case, 30 frames of 40 give index -10, so (2 + 2) cycles of 500 make 2000.
        // In the first case 200 units bring no wrap, which leaves the two extra cycles alone.
        var reel = FiveCells();
        reel.Play(speed);
        _r.Scene.Frames(frames);
        int r = Names(reel)[0];
        reel.Stop();
        Assert.Equal(target, reel.StopTargetPos.Y);
        // The integer division turns the first cell's index into whole wraps, and Math.Abs makes
        // the count independent of the sign.
        Assert.Equal(-(100 * (Math.Abs(r / 5) + 2) * 5), (int)target);
        Assert.Equal(EndlessMoveState.Stop, reel.moveState);
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(0)]
    public void A_reel_stopped_spinning_up_or_standing_still_also_comes_to_rest(int speed)
    {
        var reel = FiveCells();
        reel.Play(speed);
        _r.Scene.Frames(30);
        reel.Stop();
        // Only the final state is checked for an upward spin and for speed 0; 300 frames are a
        // generous limit for getting there.
        _r.Scene.Frames(300);
        Assert.Equal(EndlessMoveState.Idle, reel.moveState);
        Assert.Equal(Vector3.Zero, reel.Node.LocalPosition);
        Assert.Equal([0, 1, 2, 3, 4], Names(reel));
    }

    [Fact]
    public void Only_a_spinning_reel_takes_a_stop_and_a_second_request_keeps_the_first_stop_point()
    {
        var reel = FiveCells();
        reel.Play(-2000);
        _r.Scene.Frames(10);
        reel.Stop();
        // After 10 frames the reel is at -400 with its stop point at -1000. Fifteen frames of 40
        // reach it and the sixteenth is the first step beyond.
        _r.Scene.Frames(16); // past the first stop point, into the overshoot
        Assert.Equal(EndlessMoveState.Stopping1, reel.moveState);
        reel.Stop();
        Assert.Equal(-1000, reel.StopTargetPos.Y);
        Assert.Equal(EndlessMoveState.Stopping1, reel.moveState);
        _r.Scene.Frames(100);
        Assert.Equal(EndlessMoveState.Idle, reel.moveState);
        reel.Stop();
        _r.Scene.Frames(10);
        Assert.Equal(EndlessMoveState.Idle, reel.moveState);
        Assert.Equal(Vector3.Zero, reel.Node.LocalPosition);
    }

    [Fact]
    public void The_cascade_drops_the_chosen_cells_into_the_top_rows_and_closes_the_gaps_below()
    {
        var reel = _r.Reel<UIEndlessSwapScroll>(6, 150);
        _r.Record(reel);
        var p = reel.Children.ToArray();
        // The chosen cells are lifted above the top row in reverse, the last one highest: cell 2
        // to 250 and cell 4 to 350. Only the cells from the top down to position 4 get a new index
        // and a report; the last cell keeps both its place and its index.
        reel.ResetItemsPos([2, 4]);
        Assert.Equal([p[4], p[2], p[0], p[1], p[3], p[5]], reel.Children);
        Assert.Equal(250, p[2].LocalPosition.Y);
        Assert.Equal(350, p[4].LocalPosition.Y);
        Assert.Equal([(0, 0), (1, 1), (2, 2), (3, 3), (4, 4)], _r.Reports.Select(x => (x.WrapIndex, x.RealIndex)));
        Assert.Equal([p[4], p[2], p[0], p[1], p[3]], _r.Reports.Select(x => x.Cell));
        Assert.All(_r.Reports, x => Assert.Equal((int)UpdateType.Stop, x.State));
        _r.Scene.Run(0.15f);
        // Halfway through, cell 4 must be strictly between its start at 350 and its row at 150,
        // which proves that it slides and does not jump.
        Assert.InRange(p[4].LocalPosition.Y, 151, 349);
        _r.Scene.Run(0.2f);
        for (int k = 0; k < 6; k++) Assert.Equal(new Vector3(0, 150 - k * 100, 0), reel.Children[k].LocalPosition);
        Assert.Equal([0, 1, 2, 3, 4, 5], Names(reel));
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 3, 1 })]
    [InlineData(new[] { 2, 2 })]
    [InlineData(new[] { 6 })]
    [InlineData(new[] { -1 })]
    public void A_cascade_of_bad_list_positions_is_refused_and_the_pool_kept(int[] wrapIndexes)
    {
        var reel = FiveCells();
        var before = reel.Children.ToArray();
        // ThrowsAny also accepts types derived from ArgumentException. The cases are an empty
        // list, a descending one, a duplicate, and positions above and below the range of five
        // cells.
        var ex = Assert.ThrowsAny<ArgumentException>(() => reel.ResetItemsPos(wrapIndexes));
        Assert.Contains("wrapIndexes", ex.Message);
        // The refusal has to come before any cell is moved or reported, as a half-done cascade
        // would leave the pool out of order.
        Assert.Equal(before, reel.Children);
        Assert.Empty(_r.Reports);
    }

    [Fact]
    public void A_cell_not_named_by_its_index_stops_the_wrapping_pass_with_an_error_naming_it()
    {
        var reel = FiveCells();
        reel.Play(-2000);
        reel.Children[0].Name = "cherry";
        // Called directly, the pass throws to its caller; when the frame loop runs it, the same
        // error is found in the scene's Sink instead.
        var ex = Assert.Throws<InvalidOperationException>(() => reel.UpdateItems(UpdateType.Start));
        Assert.Contains("'cherry'", ex.Message);
        _r.Scene.Frames(15);
        Assert.True(_r.Scene.Sink.Contains("'cherry' is not named by its index"));
    }

    [Fact]
    public void A_cell_between_two_slots_takes_the_skew_and_x_between_theirs()
    {
        // Slots at y 100, 0, -100 with x 0, 20, 40; slot k skews its top-left corner by (10k, 0) and its
        // bottom-right by (0, 5k); the bottom-left corner is the same in every slot and is left alone.
        var reel = _r.Reel<UIEndlessSwapOffsetScroll>(3, 100, layout: (k, cell, sprite) =>
        {
            cell.LocalPosition = cell.LocalPosition with { X = 20 * k };
            sprite.SetCornerOffset(1, new Vector2(10 * k, 0));
            sprite.SetCornerOffset(3, new Vector2(0, 5 * k));
        });
        var sprites = reel.Children.Select(c => c.GetComponent<UiOffsetSprite>()!).ToArray();
        // This gives one cell a mark in the corner where the slots do not differ; it must still be
        // there after the blend has written the other corners.
        sprites[2].SetCornerOffset(0, new Vector2(7, 7));
        reel.Play(-2500); // 50 units a frame
        _r.Scene.Frames(1);
        Assert.Equal(-50, reel.NowPos.Y);
        // After 50 of 100 units each value is halfway to the next slot: x between 0 and 20 is 10,
        // and for the second cell between 20 and 40 it is 30. The last cell has no slot below it
        // and keeps x = 40.
        Assert.Equal(10, reel.Children[0].LocalPosition.X, 3);
        Assert.Equal(new Vector2(5, 0), sprites[0].GetCornerOffset(1));
        Assert.Equal(new Vector2(0, 2.5f), sprites[0].GetCornerOffset(3));
        Assert.Equal(30, reel.Children[1].LocalPosition.X, 3);
        Assert.Equal(new Vector2(15, 0), sprites[1].GetCornerOffset(1));
        Assert.Equal(new Vector2(0, 7.5f), sprites[1].GetCornerOffset(3));
        Assert.Equal(new Vector2(7, 7), sprites[2].GetCornerOffset(0));
        Assert.Equal(40, reel.Children[2].LocalPosition.X);
        Assert.Equal(50, reel.Children[0].LocalPosition.Y + reel.NowPos.Y);
    }
}
