/*
 * Drives three draggable widgets, a lever, a card and a grid of swappable cells, with scripted
 * pointer input and checks what they show and what they report. A test builds its widget in the
 * scene, queues presses, moves and releases on the scene's Input, then calls PlayInput, which is
 * when the widget gets to see them. Callbacks append to a list or, for the grid, to the scene's
 * Records, and comparing the whole list also proves that nothing was reported twice. The grid's
 * trades and returns home need further frames after the input before positions can be compared.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>
/// The drag items under scripted pointer input through the toolkit's notifications: the lever's frames and its start
/// threshold, the card's drag state, and the swap grid's trades by drag and by two taps.
/// </summary>
public sealed class DragItemsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory case and disposes it
    /// afterwards, so no widget, queued input or record passes from one case to the next.
    /// </summary>
    private readonly ControlScene _s = new();

    public void Dispose() => _s.Dispose();

    // ----- the lever -----

    private (UIDragSlotBar Bar, UiSprite Sprite, List<bool> Reports) Lever()
    {
        var sprite = _s.Touchable("lever", null, Vector3.Zero, 40, 160, UIDragSlotBar.FrameName(1));
        var reports = new List<bool>();
        var bar = UIDragSlotBar.Create(sprite.Node, reports.Add);
        return (bar, sprite, reports);
    }

    /// <summary>Drags from the lever's centre through the design offsets given, 10 units a frame, holding the press.</summary>
    private void Pull(params float[] path)
    {
        // The path starts at the centre again on each call, with a new press; a second call does
        // not continue from where the first one ended.
        var at = Vector2.Zero;
        _s.Input.Press(ControlScene.At(0, 0));
        foreach (float y in path)
        {
            while (at.Y != y)
            {
                // The last step of a leg is cut to what is left, so -108 is reached by ten steps
                // of 10 and one of 8. That lands exactly on the target, which the loop's equality
                // test relies on.
                at.Y += Math.Clamp(y - at.Y, -10, 10);
                _s.Input.Move(ControlScene.At(0, at.Y));
            }
        }
    }

    /// <summary>
    /// The expected frames match the pull divided by 12 and rounded up, held between 1 and 11: 30
    /// gives 2.5 and frame 3, 108 gives exactly 9, 110 gives 9.17 and frame 10, and 300 stays at
    /// 11. Only where the pull ends counts, so -60 then -20 shows frame 2. The pairs around 108 and
    /// 110 pin the start threshold from both sides.
    /// </summary>
    [Theory]
    [InlineData(new[] { -30f }, "bar_03", false)]
    [InlineData(new[] { -108f }, "bar_09", false)]
    [InlineData(new[] { -110f }, "bar_10", true)]
    [InlineData(new[] { -125f }, "bar_11", true)]
    [InlineData(new[] { -300f }, "bar_11", true)]
    [InlineData(new[] { -60f, -20f }, "bar_02", false)]
    [InlineData(new[] { -60f, 20f }, "bar_01", false)]
    [InlineData(new[] { 40f }, "bar_01", false)]
    public void The_lever_shows_one_frame_per_12_units_of_pull_and_starts_from_frame_10(float[] path, string frame, bool starts)
    {
        var (bar, sprite, reports) = Lever();
        Pull(path);
        _s.PlayInput();
        Assert.Equal(frame, sprite.SpriteName);
        Assert.Equal(Vector3.Zero, bar.Node.LocalPosition);
        Assert.Empty(reports);

        // The report comes with the release and not with reaching frame 10, which is why the list
        // had to be empty until here.
        _s.Input.Release(ControlScene.At(0, path[^1]));
        _s.PlayInput();
        Assert.Equal([starts], reports);
    }

    [Fact]
    public void Pushed_back_above_its_start_the_lever_keeps_the_last_frame_it_showed()
    {
        var (_, sprite, _) = Lever();
        Pull(-60, -20);
        _s.PlayInput();
        Assert.Equal("bar_02", sprite.SpriteName);
        // One step takes the finger straight from the centre to +10, so it passes no downward pull
        // that would set a frame. In the theory case of -60 then 20 the finger comes back through
        // -10 and sets frame 1 on its way.
        Pull(10);
        // a new press: the pull is counted from where this drag began
        _s.PlayInput();
        Assert.Equal("bar_02", sprite.SpriteName);
    }

    [Fact]
    public void Released_the_lever_springs_back_one_frame_every_two_hundredths()
    {
        var (bar, sprite, reports) = Lever();
        Pull(-30);
        // The frames are stepped by hand only until the queue is empty, so that the clock is read
        // right after the release and before the lever has sprung back.
        _s.Input.Release(ControlScene.At(0, -30));
        while (_s.Input.PendingFrames > 0) _s.Engine.Step(ControlScene.Frame);
        Assert.Equal([false], reports);
        var seen = new List<(string, float)>();
        float released = _s.Engine.Time.Time;
        for (int i = 0; i < 10; i++)
        {
            // Ten steps of 0.005 s cover 0.05 s, enough for the two changes due at 0.02 s and 0.04
            // s.
            _s.Engine.Step(0.005f);
            if (seen.Count == 0 || seen[^1].Item1 != sprite.SpriteName) seen.Add((sprite.SpriteName, _s.Engine.Time.Time - released));
        }
        Assert.Equal(["bar_03", "bar_02", "bar_01"], seen.Select(s => s.Item1));
        // A change can be seen up to one step late, so the window is 0.02 s plus 0.005 s, with
        // 0.001 s to spare for rounding at both ends.
        Assert.InRange(seen[1].Item2, 0.019f, 0.026f);
        Assert.InRange(seen[2].Item2, 0.039f, 0.046f);
        Assert.Equal(1, bar.spriteIndex);
    }

    [Fact]
    public void A_lever_switched_off_under_the_finger_ends_its_pull_once_and_rests()
    {
        var (bar, sprite, reports) = Lever();
        // A pull of 130 is past frame 10, so a release here would report true; the empty list
        // below therefore shows that switching off cancels the start.
        Pull(-130);
        _s.PlayInput();
        // Switching off acts within the assignment: the collider and the sprite are checked before
        // any further input or frame is played.
        bar.isEnable = false;
        Assert.False(bar.isEnable);
        Assert.False(bar.Node.GetComponent<UiBoxCollider>()!.Enabled);
        Assert.Equal("bar_01", sprite.SpriteName);
        _s.Input.Move(ControlScene.At(0, -140)).Release(ControlScene.At(0, -140));
        _s.PlayInput();
        Assert.Empty(reports);
        Assert.Equal("bar_01", sprite.SpriteName);
    }

    // ----- the card -----

    [Fact]
    public void A_dragged_card_follows_the_finger_and_reports_each_change_of_state_once()
    {
        var card = _s.Touchable("card", null, new Vector3(-200, 0, 0), 100, 140);
        var states = new List<bool>();
        var poker = UIDragPoker.Create(card.Node, states.Add);

        _s.Input.Drag(ControlScene.At(-200, 0), ControlScene.At(100, 150), 10, release: false);
        _s.PlayInput();
        Assert.Equal([true], states);
        Assert.Equal(new Vector3(100, 150, 0), card.Node.LocalPosition);
        // A second start during a running drag must not add another true, because only a change of
        // dragState is reported.
        poker.OnDragStart();
        Assert.Equal([true], states);

        _s.Input.Release(ControlScene.At(100, 150));
        _s.PlayInput();
        Assert.Equal([true, false], states);
        Assert.False(poker.dragState);
    }

    [Fact]
    public void A_card_whose_collider_goes_off_mid_drag_stops_at_once_and_reports_the_end_once()
    {
        var card = _s.Touchable("card", null, Vector3.Zero, 100, 140);
        var states = new List<bool>();
        UIDragPoker.Create(card.Node, states.Add);
        _s.Input.Drag(ControlScene.At(0, 0), ControlScene.At(50, 0), 5, release: false);
        _s.PlayInput();
        card.Node.GetComponent<UiBoxCollider>()!.Enabled = false;
        // These moves come after the collider went off at x = 50. The card must ignore them and
        // stay there, and the release must not add a second false.
        _s.Input.Move(ControlScene.At(80, 0)).Move(ControlScene.At(120, 0)).Release(ControlScene.At(120, 0));
        _s.PlayInput();
        Assert.Equal([true, false], states);
        Assert.Equal(50f, card.Node.LocalPosition.X);
    }

    [Fact]
    public void A_card_in_a_scaled_parent_still_keeps_under_the_finger()
    {
        var table = _s.Engine.CreateNode("table", _s.Root);
        table.LocalScale = new Vector3(0.5f);
        var card = _s.Touchable("card", table, Vector3.Zero, 100, 140);
        UIDragPoker.Create(card.Node, null);
        _s.Input.Drag(ControlScene.At(0, 0), ControlScene.At(60, -40), 6);
        _s.PlayInput();
        // Under a parent scaled by 0.5 the card's local offset has to be (120, -80) for it to sit
        // at (60, -40), so a drag that added pointer movement straight to the local position would
        // fall short.
        Assert.Equal(new Vector3(60, -40, 0), card.Node.Position);
    }

    // ----- the swap grid -----

    /// <summary>Nine cells of 80 x 80 in three rows of three, 100 apart, under a container; cell i is sibling i.</summary>
    private (UIDragSwapItem Grid, UIDragItem[] Cells) Grid()
    {
        var grid = _s.Engine.CreateNode("grid", _s.Root);
        var swap = grid.AddComponent<UIDragSwapItem>();
        var cells = new UIDragItem[9];
        for (int i = 0; i < 9; i++)
        {
            // Cell 4 lies at (100, -100) and cell 6 at (0, -200). With cells 80 wide and 100
            // apart, a gap of 20 separates neighbours.
            var s = _s.Touchable("cell" + i, grid, new Vector3(i % 3 * 100, -(i / 3) * 100, 0), 80, 80);
            cells[i] = s.Node.AddComponent<UIDragItem>();
        }
        // A record holds three numbers: 0 for a change of the pair or 1 for a trade, then two
        // sibling indices, with -1 where there is no cell. In a drag the second number is the
        // dragged cell; with taps the cell selected first stands third.
        swap.callback = _s.Recorder();
        _s.Frames(1);
        return (swap, cells);
    }

    /// <summary>
    /// Local cell positions can serve as scene positions because the grid node is left unmoved and
    /// unscaled under the root.
    /// </summary>
    private static Vector2 Screen(Vector3 p) => ControlScene.At(p.X, p.Y);

    /// <summary>Presses on a cell, moves in steps of (-10, -10) to the offset and back to where it is given, and releases there unless told not to.</summary>
    private void DragCell(UIDragItem cell, int steps, int back, bool release)
    {
        // The start is read when the gesture is queued, so a call on a cell still being dragged
        // begins where the finger left it.
        var start = cell.Node.LocalPosition;
        var at = start;
        _s.Input.Press(Screen(start));
        for (int i = 0; i < steps; i++) _s.Input.Move(Screen(at += new Vector3(-10, -10, 0)));
        for (int i = 0; i < back; i++) _s.Input.Move(Screen(at -= new Vector3(-10, -10, 0)));
        if (release) _s.Input.Release(Screen(at));
        _s.PlayInput();
    }

    [Fact]
    public void Dragging_a_cell_over_another_and_off_reports_only_the_changes_of_the_pair()
    {
        var (_, cells) = Grid();
        var depth = cells[4].Node.GetComponent<UiWidget>()!;
        // Ten steps lead from (100, -100) to (0, -200), the centre of cell 6. The diagonal runs
        // through the gap between cells 3 and 7, so the finger meets no other cell on its way.
        DragCell(cells[4], 10, 0, release: false);
        Assert.Equal(10, depth.Depth);
        // No release came before, so this brings the same cell back from over cell 6 to its own
        // home.
        DragCell(cells[4], 0, 10, release: false);
        Assert.Equal(["0,4,-1", "0,4,6", "0,4,-1"], _s.Records);

        _s.Input.Release(Screen(cells[4].Node.LocalPosition));
        _s.PlayInput();
        _s.Frames(20);
        Assert.Equal(0, depth.Depth);
        Assert.Equal(new Vector3(100, -100, 0), cells[4].Node.LocalPosition);

        // The pair (4, -1) is remembered from the last drag: a drag off every cell tells nothing new.
        _s.ClearRecords();
        DragCell(cells[4], 3, 3, release: true);
        Assert.Empty(_s.Records);
    }

    [Fact]
    public void A_cell_dropped_on_another_trades_homes_and_sibling_indices_with_it()
    {
        var (_, cells) = Grid();
        // The same path as in the test above, but released over cell 6, which turns the last pair
        // into a trade.
        DragCell(cells[4], 10, 0, release: true);
        Assert.Equal(["0,4,-1", "0,4,6", "1,4,6"], _s.Records);
        _s.Frames(20);
        Assert.Equal(new Vector3(0, -200, 0), cells[4].Node.LocalPosition);
        Assert.Equal(new Vector3(100, -100, 0), cells[6].Node.LocalPosition);
        Assert.Equal((6, 4), (cells[4].Node.SiblingIndex, cells[6].Node.SiblingIndex));
        Assert.Equal(new Vector3(0, -200, 0), cells[4].position);

        // The swap cleared the pair: the next drag reports its first step again.
        _s.ClearRecords();
        // The record names index 6 because cells[4] now holds that sibling index; the position in
        // the array is only the order of creation.
        DragCell(cells[4], 1, 1, release: true);
        Assert.Equal(["0,6,-1"], _s.Records);
    }

    [Fact]
    public void Two_taps_trade_two_cells_and_a_tap_on_the_same_cell_selects_it_again()
    {
        var (grid, cells) = Grid();
        _s.Input.Click(Screen(cells[2].Node.LocalPosition));
        // Tapping the selected cell again reports it a second time but neither trades nor clears
        // the selection.
        _s.Input.Click(Screen(cells[2].Node.LocalPosition));
        _s.PlayInput();
        Assert.Same(cells[2], grid.tmpCell);
        _s.Input.Click(Screen(cells[5].Node.LocalPosition));
        _s.PlayInput();
        _s.Frames(20);
        Assert.Equal(["0,-1,2", "0,-1,2", "1,5,2"], _s.Records);
        Assert.Null(grid.tmpCell);
        Assert.Equal((new Vector3(200, 0, 0), new Vector3(200, -100, 0)), (cells[5].Node.LocalPosition, cells[2].Node.LocalPosition));
        Assert.Equal((2, 5), (cells[5].Node.SiblingIndex, cells[2].Node.SiblingIndex));
    }

    [Fact]
    public void Two_swaps_of_the_same_cells_restore_the_order_without_telling_the_scripts()
    {
        var (grid, cells) = Grid();
        var order = grid.Node.Children.ToArray();
        // Called directly, the swap changes the sibling indices at once and writes no record,
        // unlike a trade made by drag or taps.
        grid.SwapObject(cells[1].Node, cells[3].Node);
        Assert.Equal((3, 1), (cells[1].Node.SiblingIndex, cells[3].Node.SiblingIndex));
        grid.SwapObject(cells[1].Node, cells[3].Node);
        // The root is not one of the grid's cells, so this call must leave the order alone.
        grid.SwapObject(cells[1].Node, _s.Root);
        _s.Frames(20);
        Assert.Equal(order, grid.Node.Children);
        Assert.Equal(new Vector3(100, 0, 0), cells[1].Node.LocalPosition);
        Assert.Empty(_s.Records);
    }

    [Fact]
    public void A_disabled_grid_sends_dropped_cells_home_and_ignores_taps()
    {
        var (grid, cells) = Grid();
        _s.Input.Click(Screen(cells[0].Node.LocalPosition));
        _s.PlayInput();
        grid.SetEnable(false);
        Assert.Null(grid.tmpCell);
        // The first tap was recorded while the grid was still enabled; clearing here leaves only
        // what a disabled grid would report.
        _s.ClearRecords();
        // In an enabled grid this same gesture trades cells 4 and 6.
        DragCell(cells[4], 10, 0, release: true);
        _s.Input.Click(Screen(cells[1].Node.LocalPosition));
        _s.PlayInput();
        _s.Frames(20);
        Assert.Empty(_s.Records);
        Assert.Equal(new Vector3(100, -100, 0), cells[4].Node.LocalPosition);
        Assert.Equal(4, cells[4].Node.SiblingIndex);
    }
}
