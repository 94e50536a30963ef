/*
 * Checks a recycling list whose items can open up space below them, a ticker that steps one row at
 * a time, and a counter cell that rolls to a number. All three keep a few cells for many indices
 * and name each cell by the index it holds, so the tests find items by name. The expandable list
 * stores its offsets per index, apart from the cells, and applies them whenever a cell is placed.
 * The ticker and the counter depend on time, so their tests step the engine's clock and look at
 * where the view is heading or has stopped.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The expandable list, the rolling ticker and the rolling counter cell.</summary>
public sealed class ExpandAndRollTests : IDisposable
{
    private readonly ListScene _s = new();

    public void Dispose() => _s.Dispose();

    private UIExpandSwapScroll Expandable()
    {
        // Eight cells serve the twenty indices 0 to 19.
        var list = _s.List<UIExpandSwapScroll>(8, v => v.expandSpace = 80);
        list.SetMaxIndex(19, reset: true);
        _s.Frames(1);
        return list;
    }

    /// <summary>
    /// Single throws when no cell holds the index at the moment, so this works only for items
    /// within the cells' current range.
    /// </summary>
    private static Node Item(UIExpandSwapScroll list, int i) => list.Children.Single(n => n.Name == i.ToString());

    [Fact]
    public void Expanding_an_item_pushes_every_item_below_it_down_by_the_expand_space_each_time()
    {
        var list = Expandable();
        // The unexpanded positions are kept as the baseline for all the shifts below.
        var plain = Enumerable.Range(0, 8).ToDictionary(i => i, i => Item(list, i).LocalPosition.Y);
        // Item 3 itself stays; the offset begins with item 4. It is stored up to index 19,
        // although only indices 0 to 7 have a cell.
        list.ExpandItem(3, true);
        Assert.Equal(plain[3], Item(list, 3).LocalPosition.Y);
        Assert.Equal(plain[4] - 80, Item(list, 4).LocalPosition.Y);
        Assert.All(Enumerable.Range(4, 16), k => Assert.Equal(80, list.OffsetOf(k)));
        Assert.Equal(0, list.OffsetOf(3));
        list.ExpandItem(3, false);
        Assert.Equal(plain[4], Item(list, 4).LocalPosition.Y);
        // Expanding twice without collapsing adds up: 80 + 80 = 160 below the item.
        list.ExpandItem(3, true);
        list.ExpandItem(3, true);
        Assert.Equal(plain[7] - 160, Item(list, 7).LocalPosition.Y);
        // Without a reset, the new indices 20 to 25 take over the 160 units gathered above them;
        // with a reset all the offsets go.
        list.SetMaxIndex(25, reset: false);
        Assert.All(Enumerable.Range(20, 6), k => Assert.Equal(160, list.OffsetOf(k)));
        list.SetMaxIndex(25, reset: true);
        Assert.Equal(0, list.OffsetOf(7));
    }

    [Fact]
    public void A_negative_index_is_reported_and_the_item_kept_as_it_was()
    {
        var list = Expandable();
        var item = Item(list, 2);
        var at = item.LocalPosition;
        list.SetItemPosition(item, -1, updateItem: true);
        Assert.Equal("2", item.Name);
        Assert.Equal(at, item.LocalPosition);
        Assert.True(_s.Sink.Contains(UIExpandSwapScroll.NegativeIndexError));
    }

    [Fact]
    public void Deleting_above_an_expanded_item_moves_its_expansion_up_with_it_and_the_slides_end_on_its_cells()
    {
        var list = Expandable();
        list.ExpandItem(5, true);
        var formerSix = Item(list, 6);
        // Removing item 1 moves the later indices up by one, so the expansion of 5 belongs to 4
        // and the 80 units begin at 5. Names and offsets change at once, while the cells still
        // need time to slide into place.
        list.DelteItem(Item(list, 1));
        Assert.True(list.IsExpanded(4));
        Assert.False(list.IsExpanded(5));
        Assert.Equal(0, list.OffsetOf(4));
        Assert.Equal(80, list.OffsetOf(5));
        Assert.Equal("5", formerSix.Name);
        _s.Run(0.6f);
        Assert.Equal(list.CellPosition(5), formerSix.LocalPosition);
        Assert.Equal(18, list.MaxIndex);
    }

    [Fact]
    public void The_expandable_list_recycles_through_its_expansions_to_the_end()
    {
        var list = Expandable();
        list.SetMaxIndex(99, reset: true);
        list.ExpandItem(10, true);
        // No frame is stepped between the moves, so the recycling has to happen within the scroll
        // movement itself. Together the moves cover 12,000 units.
        for (int i = 0; i < 600; i++) list.ScrollView!.MoveRelative(new Vector3(0, 20, 0));
        Assert.Equal(99, list.LastRealIndex);
        foreach (var item in list.Children)
            Assert.Equal(list.CellPosition(int.Parse(item.Name)), item.LocalPosition);
        // At the end, the eight cells hold the last eight of the hundred indices, each exactly
        // once.
        Assert.Equal(Enumerable.Range(92, 8), ListScene.Names(list.Children).OrderBy(n => n));
    }

    private UIRollingSwapScroll Ticker(List<int> fills)
    {
        // Four rows 35 apart; fills collects each index for which a row is filled, including those
        // filled again after coming round.
        var t = _s.List<UIRollingSwapScroll>(4, v =>
        {
            v.rowSpacing = 35;
            v.onInitializeItem = (_, i) => fills.Add(i);
        }, spacing: 35, first: 0);
        t.Node.LocalPosition = new Vector3(-150, 0, 0); // laid out left of its parent's origin
        _s.Frames(1);
        return t;
    }

    [Fact]
    public void The_ticker_steps_one_row_every_delay_and_a_second_start_only_changes_the_interval()
    {
        var fills = new List<int>();
        var ticker = Ticker(fills);
        var springTargets = new List<(float Time, float Y)>();
        float first = ticker.RestPos.Y;
        float time = 0;
        void Watch(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds * 100); i++)
            {
                _s.Engine.Step(0.01f);
                time += 0.01f;
                var sp = ticker.Node.GetComponent<UiSpringPanel>();
                // A target is noted only when it differs from the last one, so the list holds one
                // entry per step of the ticker, with the time at which it appeared.
                if (sp is not null && (springTargets.Count == 0 || springTargets[^1].Y != sp.Target.Y)) springTargets.Add((time, sp.Target.Y));
            }
        }
        ticker.DoAutoScroll(2);
        Assert.Equal(first, ticker.Node.GetComponent<UiSpringPanel>()!.Target.Y);
        // The first step aims at the rest position within DoAutoScroll itself, before Watch runs,
        // so it is entered by hand at time 0.
        springTargets.Add((0, first));
        Watch(4.05f);
        ticker.DoAutoScroll(5); // running: the next step still comes at 6 s, the one after 5 s later
        // 4.05 s + 7.1 s = 11.15 s, just long enough to see the step due at 11 s.
        Watch(7.1f);
        Assert.Equal(new[] { 0f, 2f, 4f, 6f, 11f }, springTargets.Select(p => MathF.Round(p.Time, 1)));
        Assert.Equal(new[] { 0f, 35f, 70f, 105f, 140f }.Select(y => first + y), springTargets.Select(p => p.Y));
        Assert.Equal(-150, ticker.Node.LocalPosition.X, 3);
        // The rows that left the top came round below with the next indices.
        Assert.Contains(4, fills);
        // How far the rows have come round is left open; they must only hold four consecutive
        // indices.
        Assert.Equal(Enumerable.Range(ListScene.Names(ticker.Children).Min(), 4), ListScene.Names(ticker.Children).OrderBy(n => n));
    }

    [Fact]
    public void The_ticker_pauses_while_inactive_and_stops_when_destroyed()
    {
        var ticker = Ticker(new List<int>());
        ticker.DoAutoScroll(2);
        ticker.Node.SetActive(false);
        _s.Run(5f);
        Assert.False(ticker.IsInvoking(UIRollingSwapScroll.StepCallName));
        // DoAutoScroll takes its first step at once, hence 1 and not 0, and five seconds of
        // inactivity add nothing to it.
        Assert.Equal(1, ticker.Index);
        ticker.Node.SetActive(true);
        // After reactivation a full delay of 2 s runs before the next step; the time spent
        // inactive is not made up.
        _s.Run(2.05f);
        Assert.Equal(2, ticker.Index);
        _s.Engine.Destroy(ticker);
        _s.Frames(2);
        // A delayed call left behind would go on to step a destroyed ticker.
        Assert.Equal(0, _s.Engine.DelayedCalls.Count);
    }

    private UISwapOrderRollScrollView Counter(float speed)
    {
        var c = _s.List<UISwapOrderRollScrollView>(4, v => v.runSpeed = speed, scroll: false);
        _s.Frames(1);
        c.ResetChildPositions();
        return c;
    }

    /// <summary>The sprite shown at the reference row: the cell whose strip position, moved with the view, is where index 0 rested.</summary>
    private static string Shown(UISwapOrderRollScrollView c)
    {
        float viewY = c.Node.LocalPosition.Y;
        // Single also proves that exactly one cell stands at the reference row; the margin of 1
        // unit is small against rows 100 apart.
        var cell = c.Children.Single(n => MathF.Abs(n.LocalPosition.Y + viewY - 150) < 1f);
        return cell.GetComponent<UiSprite>()!.SpriteName;
    }

    [Theory]
    [InlineData(500f, 1700f, 3300f)]
    [InlineData(-500f, -1700f, -3300f)]
    public void The_counter_rolls_through_a_whole_cycle_and_stops_exactly_on_each_number(float speed, float atSeven, float atThree)
    {
        var c = Counter(speed);
        // Rolling to 7 covers a full cycle of ten rows and seven more: 1700 units at 500 a second
        // take 3.4 s, which lies between the checks at 3.35 s and 3.45 s.
        c.PlayScorll(7);
        Assert.Equal(OrderRollState.Moving, c.MoveState);
        _s.Run(3.35f);
        Assert.Equal(OrderRollState.Moving, c.MoveState);
        _s.Run(0.1f);
        Assert.Equal(OrderRollState.Stop, c.MoveState);
        // The comparison has no tolerance: the view has to be set on the row, as a frame's step
        // need not end there.
        Assert.Equal(atSeven, c.Node.LocalPosition.Y);
        Assert.Equal("icon_7", Shown(c));
        // From row 17 the next 3 is row 23, only six rows on, so the roll goes to row 33: 1600
        // units in 3.2 s. A negative speed mirrors the distances.
        c.PlayScorll(3);
        _s.Run(3.3f);
        Assert.Equal(OrderRollState.Stop, c.MoveState);
        Assert.Equal(atThree, c.Node.LocalPosition.Y);
        Assert.Equal("icon_3", Shown(c));
        // The numbers run from 0 to 9, so 10 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.PlayScorll(10));
    }
}
