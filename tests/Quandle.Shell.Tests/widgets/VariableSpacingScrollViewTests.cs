/*
 * Runs the variable-spacing scroll view over a line of eight reused items and checks positions
 * through each item's sprite height. Each test builds its list with Line, whose fill handler takes
 * heights from HeightOf, and then scrolls, deletes or refreshes. AssertPacked is the shared check
 * that neighbours have consecutive indices and the right gap. Entries in _heights override the
 * formula, and take effect when the fill handler next runs.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>
/// A vertical line of items whose heights the fill handler sets (40, 70 or 100 by index), measured by the item's
/// own sprite and placed 10 apart.
/// </summary>
public sealed class VariableSpacingScrollViewTests : IDisposable
{
    private const int Gap = 10;
    private readonly ListScene _s = new();
    private readonly Dictionary<int, int> _heights = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Without an override the heights repeat every three indices: 0, 1, 2, 3 give 40, 70, 100, 40.
    /// </summary>
    private int HeightOf(int i) => _heights.TryGetValue(i, out int h) ? h : 40 + i % 3 * 30;

    private UISwapVariableSpacingScrollView Line(int maxIndex, string measuring = "")
    {
        var list = _s.List<UISwapVariableSpacingScrollView>(8, v =>
        {
            v.maxIndex = maxIndex;
            v.rowSpacing = Gap;
            v.byWidgetName = measuring;
            v.onInitializeItem = (item, i) => item.GetComponent<UiSprite>()!.SetDimensions(280, HeightOf(i));
        });
        // One frame has to run before the tests read names and positions.
        _s.Frames(1);
        return list;
    }

    /// <summary>
    /// The position is the sprite's centre, so each edge lies half a height away.
    /// </summary>
    private static float Top(Node n) => n.LocalPosition.Y + n.GetComponent<UiSprite>()!.Height / 2f;
    private static float Bottom(Node n) => n.LocalPosition.Y - n.GetComponent<UiSprite>()!.Height / 2f;

    private static void AssertPacked(UISwapVariableSpacingScrollView list)
    {
        // Sorted by number, since reused items need not be in index order among the children, and
        // as text "10" would come before "9".
        var ordered = list.Children.OrderBy(n => int.Parse(n.Name)).ToArray();
        for (int k = 1; k < ordered.Length; k++)
        {
            Assert.Equal(int.Parse(ordered[k - 1].Name) + 1, int.Parse(ordered[k].Name));
            Assert.Equal(Bottom(ordered[k - 1]) - Gap, Top(ordered[k]), 3);
        }
    }

    [Fact]
    public void Items_of_different_heights_sit_one_spacing_below_each_other_while_the_list_scrolls_to_its_end_and_back()
    {
        var list = Line(maxIndex: 199);
        AssertPacked(list);
        // 2000 moves of 20 make 40000 units, well beyond the 15960 that 200 items and 199 gaps
        // take, so the list must stop at its end. Small steps matter because one pass moves at
        // most one item.
        for (int i = 0; i < 2000; i++) list.ScrollView!.MoveRelative(new Vector3(0, 20, 0));
        Assert.Equal(199, list.LastRealIndex);
        AssertPacked(list);
        for (int i = 0; i < 2000; i++) list.ScrollView!.MoveRelative(new Vector3(0, -20, 0));
        Assert.Equal(7, list.LastRealIndex);
        AssertPacked(list);
    }

    [Fact]
    public void A_pass_moves_at_most_one_item_and_the_following_passes_move_the_rest()
    {
        var list = Line(maxIndex: 199);
        var before = ListScene.Names(list.Children);
        list.ScrollView!.MoveRelative(new Vector3(0, 500, 0));
        var after = ListScene.Names(list.Children);
        Assert.Equal(1, before.Zip(after).Count(p => p.First != p.Second));
        int passes = 1;
        // The nudge of 0.01 triggers another pass with hardly any extra scrolling. The loop leaves
        // before the increment, so passes counts the jump plus each nudge that moved an item.
        for (var prev = after; ; passes++)
        {
            list.ScrollView.MoveRelative(new Vector3(0, 0.01f, 0));
            var now = ListScene.Names(list.Children);
            int changed = prev.Zip(now).Count(p => p.First != p.Second);
            Assert.InRange(changed, 0, 1);
            if (changed == 0) break;
            prev = now;
        }
        Assert.True(passes > 2, $"the jump of 500 units needed {passes} passes");
        AssertPacked(list);
    }

    [Fact]
    public void Deleting_closes_the_gap_at_once_by_the_deleted_height_and_the_spacing_and_schedules_no_restriction()
    {
        var list = Line(maxIndex: 50);
        var byIndex = list.Children.ToDictionary(n => int.Parse(n.Name));
        var deleted = byIndex[2];
        // Item 2 is 100 high, so the shift is 110. It is read before the deletion because the node
        // is reused as item 7, whose fill height is 70.
        float shift = deleted.GetComponent<UiSprite>()!.Height + Gap;
        var was = byIndex.ToDictionary(p => p.Key, p => p.Value.LocalPosition.Y);
        list.DelteItem(deleted);
        for (int b = 3; b <= 7; b++)
        {
            Assert.Equal((b - 1).ToString(), byIndex[b].Name);
            Assert.Equal(was[b] + shift, byIndex[b].LocalPosition.Y, 3);
        }
        Assert.Equal("7", deleted.Name);
        Assert.Equal(49, list.maxIndex);
        Assert.False(list.IsInvoking(UISwapScrollView.RestrictCallName));
    }

    [Fact]
    public void Refreshing_measures_the_line_again_so_a_taller_item_pushes_every_item_after_it()
    {
        var list = Line(maxIndex: 50);
        var byIndex = list.Children.ToDictionary(n => int.Parse(n.Name));
        var was = byIndex.ToDictionary(p => p.Key, p => p.Value.LocalPosition.Y);
        // Item 3 grows from 40 to 90. Its top edge stays, so its centre drops by 25, half the
        // growth, while items 4 to 7 drop by the full 50.
        _heights[3] = HeightOf(3) + 50;
        list.UpdateItems();
        for (int b = 0; b <= 2; b++) Assert.Equal(was[b], byIndex[b].LocalPosition.Y, 3);
        Assert.Equal(was[3] - 25, byIndex[3].LocalPosition.Y, 3);
        for (int b = 4; b <= 7; b++) Assert.Equal(was[b] - 50, byIndex[b].LocalPosition.Y, 3);
        AssertPacked(list);
    }

    [Fact]
    public void An_item_without_its_measuring_widget_is_reported_and_left_where_it_was()
    {
        var list = Line(maxIndex: 50, measuring: "Back");
        Assert.Contains(_s.Sink.Lines, e => e.Message == "未找到名字为 Back 的UIFacet组件");
        var before = list.Children.Select(n => n.LocalPosition).ToArray();
        list.UpdateItems();
        Assert.Equal(before, list.Children.Select(n => n.LocalPosition));
    }
}
