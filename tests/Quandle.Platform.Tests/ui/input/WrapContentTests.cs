using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Input;

/// <summary>
/// A vertical list 300 x 300 (y -150..150) with a wrap content of six 280 x 90 items, 100 apart, the first
/// centred at y = 100; the handler names each item after its real index.
/// </summary>
public sealed class WrapContentTests : IDisposable
{
    private readonly InputScene _s = new();
    private readonly UiPanel _panel;
    private readonly UiScrollView _view;
    private readonly UiWrapContent _wrap;
    private readonly List<(string Item, int Wrap, int Real)> _filled = new();

    public WrapContentTests()
    {
        _panel = _s.Ui.Panel("List");
        _panel.Clipping = UiClipping.HardClip;
        _panel.BaseClipRegion = new Vector4(0, 0, 300, 300);
        _view = _panel.Node.AddComponent<UiScrollView>();
        _view.Movement = UiScrollMovement.Vertical;
        var wrapNode = _s.Engine.CreateNode("Wrap", _panel.Node);
        wrapNode.LocalPosition = new Vector3(0, 100, 0);
        for (int i = 0; i < 6; i++)
        {
            var item = _s.Touchable("item" + i, wrapNode, new Vector3(0, -i * 100, 0), 280, 90).Node;
            item.AddComponent<UiDragScrollView>();
        }
        _wrap = wrapNode.AddComponent<UiWrapContent>();
        _wrap.ItemSize = 100;
        _wrap.MinIndex = 0;
        _wrap.MaxIndex = 19;
        _wrap.OnInitializeItem = (item, wrap, real) =>
        {
            _filled.Add((item.Name, wrap, real));
            item.Name = real.ToString();
        };
    }

    public void Dispose() => _s.Dispose();

    private int[] Shown() => _wrap.Items.Select(n => int.Parse(n.Name)).OrderBy(i => i).ToArray();

    private void DragUp(float units, int steps = 10)
    {
        _s.Input.Drag(InputScene.At(0, 0), InputScene.At(0, units), steps, release: false).Idle(20).Release(InputScene.At(0, units));
        _s.Play(steps + 22);
    }

    [Fact]
    public void Items_start_at_their_indices_and_are_recycled_to_the_other_end_as_the_list_moves()
    {
        _s.Ui.Draw();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Shown());
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, _filled.Select(f => f.Wrap));
        _filled.Clear();

        DragUp(350);
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, Shown());
        Assert.Equal(new[] { ("0", 0, 6), ("1", 1, 7) }, _filled);
        Assert.Equal(-600, _wrap.Node.Find("6")!.LocalPosition.Y);

        // And back: items come round the other way.
        _filled.Clear();
        // Pressed on an item (y = 50 is inside item 4), dragged 300 down: the content stands 50 up.
        _s.Input.Drag(InputScene.At(0, 60), InputScene.At(0, -240), 10, release: false).Idle(20).Release(InputScene.At(0, -240));
        _s.Play(32);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Shown());
        Assert.All(_filled, f => Assert.InRange(f.Real, 0, 1));
    }

    [Fact]
    public void A_fast_jump_recycles_over_several_passes_and_the_range_limits_hold_at_the_end()
    {
        _s.Ui.Draw();
        // The view's middle moves to y = -1300 in the wrap content's space: the pool covers 10 .. 15.
        _view.MoveRelative(new Vector3(0, 1200, 0));
        Assert.Equal(new[] { 10, 11, 12, 13, 14, 15 }, Shown());
        _view.MoveRelative(new Vector3(0, 2000, 0));
        Assert.Equal(new[] { 14, 15, 16, 17, 18, 19 }, Shown());
        // A press and release (as a recycling list restricts itself) springs the list back until its last
        // item sits at the view's bottom.
        _view.Press(true);
        _view.Press(false);
        _s.Play(120);
        var last = _wrap.Node.Find("19")!;
        float bottom = _panel.Node.InverseTransformPoint(last.Position).Y - 45;
        Assert.Equal(-150 + _panel.ClipOffset.Y, bottom, 1);
    }

    [Fact]
    public void Without_limits_the_list_runs_on_in_both_directions()
    {
        _wrap.MaxIndex = 0;
        Assert.False(_wrap.HasLimits);
        _s.Ui.Draw();
        // The last item is already more than half a pool below the view's middle: it comes round to -1.
        Assert.Equal(new[] { -1, 0, 1, 2, 3, 4 }, Shown());
        _view.MoveRelative(new Vector3(0, -1000, 0));
        Assert.Equal(new[] { -11, -10, -9, -8, -7, -6 }, Shown());
    }

    [Fact]
    public void Sorting_by_name_lays_the_active_items_out_again_from_the_start()
    {
        _s.Ui.Draw();
        var names = new[] { "e", "c", "a", "f", "b", "d" };
        for (int i = 0; i < 6; i++) _wrap.Items[i].Name = names[i];
        _wrap.Node.Find("f")!.SetActive(false);
        var order = new List<string>();
        _wrap.OnInitializeItem = (item, wrap, real) => order.Add($"{item.Name}@{wrap}/{real}");
        _wrap.SortAlphabetically();
        Assert.Equal(new[] { "a@0/0", "b@1/1", "c@2/2", "d@3/3", "e@4/4" }, order);
        Assert.Equal(-200, _wrap.Node.Find("c")!.LocalPosition.Y);
    }

    [Fact]
    public void A_disabled_wrap_content_leaves_the_items_where_they_are()
    {
        _s.Ui.Draw();
        _wrap.Enabled = false;
        _filled.Clear();
        _view.MoveRelative(new Vector3(0, 400, 0));
        Assert.Empty(_filled);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Shown());
    }
}
