/*
 * Drives a UISwapScrollView inside a ListScene and checks that a small pool of nodes can stand in
 * for a long list. Vertical builds the list and wires Record to it, so _filled holds the latest
 * index given to a node and _fills the order of the fills; tests clear _fills when they want just
 * the fills of the next step. Movement goes through ScrollView.MoveRelative, and the result is
 * read back from the node names, which carry the real index, from LastRealIndex and from
 * CellPosition. xUnit builds a new instance per test case, so the records start empty.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The recycling grid view: its index mapping, the recycling pass at the list's ends, the resets, adding and deleting.</summary>
public sealed class SwapScrollViewTests : IDisposable
{
    private readonly ListScene _s = new();
    /// <summary>
    /// Keyed by node, because a recycled node is filled again under another index and the later
    /// fill has to replace the earlier one.
    /// </summary>
    private readonly Dictionary<Node, int> _filled = new();
    /// <summary>
    /// Keeps order and duplicates, so a test can compare whole sequences or search afterwards for
    /// an index outside the list.
    /// </summary>
    private readonly List<int> _fills = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// maxIndex is the highest index the list may show, with -1 for an endless list; maxRanks is
    /// the number of items on one line.
    /// </summary>
    private UISwapScrollView Vertical(int pool, int maxIndex, int maxRanks = 1)
    {
        var list = _s.List<UISwapScrollView>(pool, v =>
        {
            v.maxIndex = maxIndex;
            v.maxRanks = maxRanks;
            v.onInitializeItem = Record;
        });
        // One frame passes before the list is handed out, because callers read names, positions
        // and LastRealIndex straight away.
        _s.Frames(1);
        return list;
    }

    private void Record(Node item, int index)
    {
        _filled[item] = index;
        _fills.Add(index);
    }

    /// <summary>Moves the content by <paramref name="total"/> units along y in steps of at most 30, as a drag does.</summary>
    private static void Scroll(UISwapScrollView list, float total)
    {
        // The step carries the sign of the total, so one loop serves both directions; a total of 0
        // gives step 0, but the loop then never starts.
        float step = MathF.Sign(total) * 30;
        for (float done = 0; MathF.Abs(done) < MathF.Abs(total); done += step)
        {
            // The last step is cut to what is left. A total of 50 moves 30 and then 20; done then
            // reaches 60 and ends the loop.
            float d = MathF.Abs(total - done) < 30 ? total - done : step;
            list.ScrollView!.MoveRelative(new Vector3(0, d, 0));
        }
    }

    private static void AssertOnGrid(UISwapScrollView list)
    {
        // The name decides which cell is expected, so an item that was renamed without being
        // moved, or moved without being renamed, fails here.
        foreach (var item in list.Children)
        {
            Assert.True(item.TryGetNameNumber(out int i), $"item '{item.Name}' is not named by an index");
            Assert.Equal(list.CellPosition(i), item.LocalPosition);
        }
    }

    [Theory]
    // per line, horizontal, index, expected position with index 0 at (-50, 0) and both spacings 100
    [InlineData(3, false, -1, 50f, 100f)]   // cell 1 of line -1
    [InlineData(3, false, -2, 150f, 100f)]  // cell 2 of line -1
    [InlineData(3, false, -3, -50f, 100f)]  // cell 0 of line -1
    [InlineData(3, false, -4, 50f, 200f)]   // cell 1 of line -2
    [InlineData(2, false, 5, 50f, -200f)]
    [InlineData(2, true, 5, 150f, -100f)]   // horizontal: lines go right, cells down
    [InlineData(2, true, -1, -150f, -100f)]
    [InlineData(1, false, 0, -50f, 0f)]
    public void A_real_index_maps_to_its_grid_cell_negative_indices_counting_lines_down_from_minus_one(
        int perLine, bool horizontal, int index, float x, float y)
    {
        Assert.Equal(new Vector3(x, y, 0), SwapGrid.Position(index, perLine, horizontal, new Vector3(-50, 0, 0), 100, 100));
    }

    [Fact]
    public void Scrolling_a_long_list_to_its_end_and_back_keeps_a_window_of_consecutive_indices_filled_in_the_pool()
    {
        var list = Vertical(pool: 8, maxIndex: 999);
        // Copied before scrolling, so that the end of the test can tell whether the same nodes, in
        // the same order, still form the pool.
        var nodes = list.Children.ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, ListScene.Names(nodes));
        Assert.False(list.ScrollView!.RestrictWithinPanel == false, "the first window springs back at the top");

        // Lines are 100 units apart, so this lands near index 500 of 999, far from both ends.
        Scroll(list, 50_000);
        var names = ListScene.Names(list.Children);
        // Eight distinct consecutive numbers starting at the smallest name: a gap or a duplicate
        // index breaks the equality.
        Assert.Equal(Enumerable.Range(names.Min(), 8), names.OrderBy(n => n));
        Assert.Equal(names.Max(), list.LastRealIndex);
        Assert.False(list.ScrollView.RestrictWithinPanel, "in the middle the content moves freely");
        AssertOnGrid(list);
        // Compares the last index a node was filled with to its name. The fallback -1 matches no
        // fill in this bounded list, so an unreadable name fails too.
        foreach (var n in nodes) Assert.Equal(n.TryGetNameNumber(out int i) ? i : -1, _filled[n]);

        // Together with the first move this makes 110,000 units, more than the roughly 100,000 the
        // thousand items take up, so the window has to stop at 999.
        Scroll(list, 60_000);
        Assert.Equal(999, list.LastRealIndex);
        Assert.Equal(Enumerable.Range(992, 8), ListScene.Names(list.Children).OrderBy(n => n));
        Assert.True(list.ScrollView.RestrictWithinPanel);
        Assert.DoesNotContain(_fills, i => i > 999 || i < 0);

        // Overshoots the top by 10,000 units. The pool must come back in its starting order, since
        // entry k shows indices that leave remainder k when divided by 8.
        Scroll(list, -120_000);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, ListScene.Names(list.Children));
        AssertOnGrid(list);
        Assert.Same(nodes[0], list.Children[0]);
        Assert.Equal(8, list.Node.ChildCount);
    }

    public static TheoryData<int, int> FastMoveCases()
    {
        // Every place of the last window's first index in the pool's order, on one line and on lines of three.
        var cases = new TheoryData<int, int>();
        // Nine consecutive values for a pool of nine: the last window starts at maxIndex - 8, so
        // 28 to 36, whose remainders by 9 run 1 to 8 and then 0.
        for (int maxIndex = 36; maxIndex < 45; maxIndex++) cases.Add(1, maxIndex);
        // Index 60 stands alone on the last line of three, while 62 completes its line, so a
        // partial and a full last line are both covered.
        cases.Add(3, 60);
        cases.Add(3, 62);
        return cases;
    }

    [Theory]
    [MemberData(nameof(FastMoveCases))]
    public void Fast_moves_of_several_items_a_step_keep_the_window_whole_and_within_the_list(int maxRanks, int maxIndex)
    {
        var list = Vertical(pool: 9, maxIndex: maxIndex, maxRanks: maxRanks);
        void Check(string when)
        {
            var names = ListScene.Names(list.Children).OrderBy(n => n).ToArray();
            // The nine names must be exactly the indices ending at LastRealIndex, with none below
            // 0 or past the end. Math.Max allows for a list shorter than the pool, whose surplus
            // nodes keep names up to 8.
            Assert.True(Enumerable.Range(list.LastRealIndex - 8, 9).SequenceEqual(names) && names[0] >= 0 && names[^1] <= Math.Max(maxIndex, 8),
                $"{when}: the pool shows {string.Join(",", ListScene.Names(list.Children))} with the window ending at {list.LastRealIndex}");
        }
        // Slowly to two lines before the end, then one fling step of two and a half lines, as a glide's first frame.
        int lastLine = maxIndex - 9 * 1 - 2 * maxRanks;
        while (list.LastRealIndex < lastLine) list.ScrollView!.MoveRelative(new Vector3(0, 5, 0));
        list.ScrollView!.MoveRelative(new Vector3(0, 250, 0));
        Check("after the fling step");
        // The fixed seed repeats the same moves on each run, so the step number in a failure
        // message can be reproduced.
        var rng = new Random(5);
        for (int step = 0; step < 200; step++)
        {
            // Runs of 25 steps backward alternate with 25 forward. Steps average about 135 units,
            // so a run covers roughly 33 lines, enough to cross the lists of three per line from
            // end to end.
            float d = (step % 50 < 25 ? -1 : 1) * rng.Next(20, 250);
            list.ScrollView.MoveRelative(new Vector3(0, d, 0));
            Check($"step {step}");
        }
        Assert.DoesNotContain(_fills, i => i > maxIndex || i < 0);
    }

    [Fact]
    public void An_endless_list_scrolled_back_past_zero_names_its_items_by_negative_indices_on_their_cells()
    {
        var list = Vertical(pool: 9, maxIndex: -1, maxRanks: 3);
        Scroll(list, -200);
        var names = ListScene.Names(list.Children);
        // The last three pool entries have moved as one line above index 0. Entry 6 becomes 6 - 9
        // = -3, so the names rise through the pool even below zero.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, -3, -2, -1 }, names);
        Assert.Equal(Enumerable.Range(names.Min(), 9), names.OrderBy(n => n));
        AssertOnGrid(list);
        var first = list.FirstItemPos;
        // Within the line above zero, -3 takes the first cell and -1 the second, the same mapping
        // the grid cell cases pin down.
        Assert.Equal(first.X + 100, list.Children.Single(n => n.Name == "-1").LocalPosition.X);
        Assert.Equal(first.X, list.Children.Single(n => n.Name == "-3").LocalPosition.X);
        Assert.Equal(first.Y + 100, list.Children.Single(n => n.Name == "-3").LocalPosition.Y);
    }

    [Theory]
    [InlineData(7, 10, true)]  // the whole list fits in the pool: nothing ever moves, and the window is at both ends
    [InlineData(0, 8, false)]  // no data beyond index 0: nothing advances, and the content moves unrestricted
    public void A_list_that_never_recycles(int maxIndex, int pool, bool restricted)
    {
        var list = Vertical(pool, maxIndex);
        var before = list.Children.Select(n => n.LocalPosition).ToArray();
        // Both moves are far longer than the pool's span, so any recycling in either direction
        // would change the names or positions compared below.
        Scroll(list, 3000);
        Scroll(list, -6000);
        Assert.Equal(Enumerable.Range(0, pool), ListScene.Names(list.Children));
        Assert.Equal(before, list.Children.Select(n => n.LocalPosition));
        Assert.Equal(restricted, list.ScrollView!.RestrictWithinPanel);
        // The window's end follows the pool size here, not the data: with maxIndex 7 and ten nodes
        // it is 9.
        Assert.Equal(pool - 1, list.LastRealIndex);
    }

    [Fact]
    public void Reset_to_the_bottom_shows_the_last_items_lined_up_with_the_clip_bottom_and_keeps_the_content_pivot()
    {
        var list = Vertical(pool: 8, maxIndex: 99);
        // Leaves the window somewhere in the middle first, so the reset has to move, rename and
        // refill the pool rather than start from a fresh list.
        Scroll(list, 1234);
        list.ResetPositionsToBottom();
        Assert.Equal(99, list.LastRealIndex);
        // Entry k of the pool shows an index congruent to k.
        Assert.Equal(new[] { 96, 97, 98, 99, 92, 93, 94, 95 }, ListScene.Names(list.Children));
        AssertOnGrid(list);
        Assert.Equal(UiPivot.Top, list.ScrollView!.ContentPivot);
        Assert.Equal(0, list.ListBottomDirectionOfClipBottom());
        var clip = list.Panel!.FinalClipRegion;
        // The clip region holds its centre in Y and its height in W, so Y - W / 2 is the bottom
        // edge; the comparison rounds to two decimals.
        Assert.Equal(clip.Y - clip.W / 2, list.ScrollView.Bounds.Min.Y, 2);
    }

    [Fact]
    public void Reset_to_the_bottom_of_a_list_shorter_than_its_pool_fills_the_whole_pool()
    {
        var list = _s.List<UISwapScrollView>(6, v =>
        {
            v.maxIndex = 3;
            // Hides the nodes whose index lies past the data, here 4 and 5. They stay in the pool
            // and keep their names, which is why LastRealIndex is 5 and not 3.
            v.onInitializeItem = (item, i) => item.SetActive(i <= v.maxIndex);
        });
        _s.Frames(1);
        list.ResetPositionsToBottom();
        Assert.Equal(5, list.LastRealIndex);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, ListScene.Names(list.Children));
        Assert.Equal(0, list.ListBottomDirectionOfClipBottom());
        var clip = list.Panel!.FinalClipRegion;
        Assert.Equal(clip.Y - clip.W / 2, list.ScrollView!.Bounds.Min.Y, 2);
    }

    [Fact]
    public void Reset_to_an_index_shows_the_window_from_it_filled_for_the_new_window()
    {
        var list = Vertical(pool: 8, maxIndex: 999);
        _fills.Clear();
        list.ResetPositionsToIndex(500);
        // Just the first eight fills are compared, because recycling right after the reset may add
        // more.
        Assert.Equal(new[] { 500, 501, 502, 503, 504, 505, 506, 507 }, _fills.Take(8));
        // The window starts at 500 at the clip's top; the items below the pool's span then come round above it.
        var names = ListScene.Names(list.Children);
        Assert.Equal(Enumerable.Range(names.Min(), 8), names.OrderBy(n => n));
        Assert.Equal(names.Max(), list.LastRealIndex);
        // Up to two items may have come round above the target, so the window can start at 498,
        // 499 or 500.
        Assert.InRange(names.Min(), 498, 500);
        var top = list.Children.Single(n => n.Name == "500");
        var clip = list.Panel!.FinalClipRegion;
        // Adding 45, half of a 90 unit row, to the item's centre gives its top edge, which must
        // meet the top of the clip.
        Assert.Equal(clip.Y + clip.W / 2, top.LocalPosition.Y + 45, 2);
        Assert.False(list.ScrollView!.RestrictWithinPanel);
        AssertOnGrid(list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ResetPositionsToIndex(-1));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.5f, 0)]
    [InlineData(-1.5f, 0)]
    [InlineData(3f, 1)]
    [InlineData(-3f, -1)]
    public void Where_the_list_ends_against_the_clip_bottom(float gap, int expected)
    {
        var list = Vertical(pool: 8, maxIndex: 7);
        var clip = list.Panel!.FinalClipRegion;
        // The present distance from the clip's bottom edge up to the content's; moving by gap -
        // now sets it to exactly the gap under test. The cases show 1.5 units either way still
        // counting as level, and 3 units not.
        float now = list.ScrollView!.Bounds.Min.Y - (clip.Y - clip.W / 2);
        list.ScrollView.MoveRelative(new Vector3(0, gap - now, 0));
        Assert.Equal(expected, list.ListBottomDirectionOfClipBottom());
    }

    [Fact]
    public void Where_the_list_ends_is_below_while_its_last_item_is_not_in_the_pool_and_unknown_for_endless_lists()
    {
        // Index 50 is outside the first window of 0 to 7, so the answer is -1 whatever the content
        // bounds say.
        Assert.Equal(-1, Vertical(pool: 8, maxIndex: 50).ListBottomDirectionOfClipBottom());
        Assert.Equal(0, Vertical(pool: 8, maxIndex: -1).ListBottomDirectionOfClipBottom());
    }

    [Fact]
    public void Deleting_an_item_slides_the_following_ones_up_one_after_another_and_restricts_the_content_after_the_last_slide()
    {
        var list = Vertical(pool: 10, maxIndex: 99);
        var view = list.ScrollView!;
        view.MoveRelative(new Vector3(0, -100, 0)); // pulled down past the top: only the restriction brings it back
        // Taken before the deletion, because the items are renamed by it; the keys go on meaning
        // the old indices.
        var byIndex = list.Children.ToDictionary(n => int.Parse(n.Name));
        var deleted = byIndex[4];
        _fills.Clear();
        list.DelteItem(deleted);

        Assert.Equal(98, list.maxIndex);
        Assert.Equal(9, int.Parse(deleted.Name));
        // A single fill: the deleted node is reused as index 9 at the window's end, while the
        // items that slide up keep their contents and change just their names.
        Assert.Equal(new[] { 9 }, _fills);
        Assert.Equal(list.CellPosition(9), deleted.LocalPosition);
        for (int b = 5; b <= 9; b++) Assert.Equal((b - 1).ToString(), byIndex[b].Name);

        // Each item starts (b - 5) * 0.05 s after the deletion and arrives 0.2 s later.
        var started = new Dictionary<int, float>();
        var arrived = new Dictionary<int, float>();
        bool springBefore = false;
        for (int step = 1; step <= 45; step++)
        {
            // Steps of 0.01 s are fine enough to tell the 0.05 s stagger apart, and 45 of them run
            // past the last arrival at 0.4 s.
            _s.Engine.Step(0.01f);
            float t = step * 0.01f;
            for (int b = 5; b <= 9; b++)
            {
                var y = byIndex[b].LocalPosition.Y;
                if (!started.ContainsKey(b) && y != list.CellPosition(b).Y) started[b] = t;
                // Old index b ends on cell b - 1. The small tolerance absorbs float error of the
                // movement.
                if (!arrived.ContainsKey(b) && MathF.Abs(y - list.CellPosition(b - 1).Y) < 0.001f) arrived[b] = t;
            }
            // Watches up to just short of 0.4 s, when item 9 arrives (4 * 0.05 + 0.2). The margin
            // keeps float rounding of the step time from counting the due step as early.
            if (t < 0.395f && list.Node.GetComponent<UiSpringPanel>() is { IsMoving: true }) springBefore = true;
        }
        for (int b = 5; b <= 9; b++)
        {
            // The upper bound allows one step of 0.01 s plus half a step, since a movement becomes
            // visible only after the step in which it begins.
            Assert.InRange(started[b], (b - 5) * 0.05f, (b - 5) * 0.05f + 0.015f);
            Assert.InRange(arrived[b], (b - 5) * 0.05f + 0.19f, (b - 5) * 0.05f + 0.215f);
        }
        Assert.False(springBefore, "the content was brought back before the slides were over");
        Assert.True(list.Node.GetComponent<UiSpringPanel>() is { IsMoving: true }, "the restriction did not run at 0.4 s");
    }

    [Fact]
    public void Deleting_the_last_item_of_the_window_moves_nothing_and_restricts_at_once()
    {
        var list = Vertical(pool: 10, maxIndex: 99);
        list.ScrollView!.MoveRelative(new Vector3(0, -100, 0));
        var last = list.Children.Single(n => n.Name == "9");
        // Names and positions are copied as values, so the comparison after the deletion is
        // against the old state.
        var others = list.Children.Where(n => n != last).Select(n => (n.Name, n.LocalPosition)).ToArray();
        list.DelteItem(last);
        Assert.Equal(others, list.Children.Where(n => n != last).Select(n => (n.Name, n.LocalPosition)));
        // No item slides, so there is no delay to wait out and a single step suffices.
        _s.Engine.Step(0.01f);
        Assert.True(list.Node.GetComponent<UiSpringPanel>() is { IsMoving: true });
    }

    [Fact]
    public void A_second_deletion_reschedules_the_pending_restriction_from_itself()
    {
        var list = Vertical(pool: 10, maxIndex: 99);
        list.ScrollView!.MoveRelative(new Vector3(0, -100, 0));
        list.DelteItem(list.Children.Single(n => n.Name == "8")); // one item moves: due at 0.2 s
        _s.Run(0.1f);
        list.DelteItem(list.Children.Single(n => n.Name == "3")); // six move: due 0.45 s later
        // This is 0.54 s after the first deletion, well past its due time of 0.2 s, yet 0.01 s
        // short of the second one's 5 * 0.05 + 0.2 = 0.45 s.
        _s.Run(0.44f);
        Assert.False(list.Node.GetComponent<UiSpringPanel>() is { IsMoving: true }, "the first deletion's restriction still ran");
        _s.Run(0.02f);
        Assert.True(list.Node.GetComponent<UiSpringPanel>() is { IsMoving: true });
    }

    [Fact]
    public void Deleting_from_an_endless_list_does_nothing_and_a_name_that_is_no_index_is_refused()
    {
        var endless = Vertical(pool: 8, maxIndex: -1);
        var names = ListScene.Names(endless.Children);
        endless.DelteItem(endless.Children[3]);
        Assert.Equal(names, ListScene.Names(endless.Children));

        var list = Vertical(pool: 8, maxIndex: 20);
        list.Children[2].Name = "row";
        Assert.Throws<ArgumentException>(() => list.DelteItem(list.Children[2]));
        // The unchanged maxIndex shows that the name is checked before the list is shortened.
        Assert.Equal(20, list.maxIndex);
    }

    [Fact]
    public void An_added_child_joins_the_pool_at_the_end_of_the_window()
    {
        var list = Vertical(pool: 8, maxIndex: 99);
        var extra = _s.Engine.CreateNode("Extra", _s.Root);
        _s.Sprite(extra, 280, 90);
        // The new node starts outside the list under the scene root; adding it has to name, place
        // and fill it as index 8.
        list.AddChild(extra);
        Assert.Equal(9, list.ChildCount);
        Assert.Same(extra, list.Children[^1]);
        Assert.Equal("8", extra.Name);
        Assert.Equal(8, list.LastRealIndex);
        Assert.Equal(list.CellPosition(8), extra.LocalPosition);
        // Half the pool's full length: 9 lines * 100 / 2.
        Assert.Equal(450, list.Extents);
        Assert.Equal(8, _filled[extra]);
    }

    [Fact]
    public void Refreshing_fills_every_item_again_by_its_name_or_its_place_and_moves_none()
    {
        var list = Vertical(pool: 8, maxIndex: 99);
        Scroll(list, 350);
        var before = list.Children.Select(n => n.LocalPosition).ToArray();
        // Makes entry 5 unreadable as a number, so its fill has to fall back to its place in the
        // pool.
        list.Children[5].Name = "not an index";
        _fills.Clear();
        list.UpdateItems();
        var expected = list.Children.Select((n, k) => n.TryGetNameNumber(out int i) ? i : k).ToArray();
        Assert.Equal(expected, _fills);
        Assert.Equal(5, _fills[5]);
        Assert.Equal(before, list.Children.Select(n => n.LocalPosition));
    }

    [Fact]
    public void A_destroyed_view_leaves_the_panel_and_stops_filling()
    {
        var list = Vertical(pool: 8, maxIndex: 99);
        var panel = list.Panel!;
        // Panel and view are fetched before the list is destroyed, because the test goes on using
        // them without it.
        var view = list.ScrollView!;
        _s.Engine.Destroy(list);
        _s.Frames(1);
        Assert.Null(panel.OnClipMove);
        _fills.Clear();
        // Moves nine lines' worth, enough to force recycling if the list were still listening.
        view.MoveRelative(new Vector3(0, 900, 0));
        Assert.Empty(_fills);
    }
}
