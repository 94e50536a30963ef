using System.Numerics;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui;

public sealed class LayoutAndValueTests : IDisposable
{
    private readonly UiScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Progress_value_snaps_to_steps_stays_under_the_cap_and_notifies_each_handler_once_per_change()
    {
        var bar = _s.Sprite("bar", _s.Root, Vector3.Zero, 100, 20);
        var pb = bar.Node.AddComponent<UiProgressBar>();
        int calls = 0;
        Action h = () => calls++;
        pb.AddOnChange(h);
        pb.AddOnChange(h);

        pb.Value = 0.3f;
        pb.Value = 0.3f;
        Assert.Equal(1, calls);
        Assert.Equal(new Vector4(0, 0, 0.3f, 1), bar.DrawRegion);

        pb.NumberOfSteps = 5;
        Assert.Equal(0.25f, pb.Value);
        pb.MaxValue = 0.5f;
        pb.Value = 0.9f;
        Assert.Equal(0.5f, pb.Value);
        pb.Set(0, notify: false);
        Assert.Equal(3, calls);
        Assert.True(pb.RemoveOnChange(h));
    }

    [Fact]
    public void A_draw_region_cuts_a_sliced_bar_without_stretching_its_borders()
    {
        var bar = _s.Sprite("bar", _s.Root, Vector3.Zero, 100, 20, "frame");
        bar.Type = UiSpriteType.Sliced;
        bar.DrawRegion = new Vector4(0, 0, 0.5f, 1);
        var g = bar.BuildGeometry();
        Assert.Equal(new Vector2(-50, -10), g.BoundsMin);
        Assert.Equal(new Vector2(0, 10), g.BoundsMax);
        // The left border keeps its 4 units and its texture coordinates.
        Assert.Contains(g.Positions.ToArray(), p => p.X == -46);
        Assert.Equal(6, g.QuadCount);
    }

    [Theory]
    [InlineData(UiGrid.ArrangementKind.Horizontal, UiPivot.TopLeft, 0, 0, 50, 0, 100, 0, 0, -30)]
    [InlineData(UiGrid.ArrangementKind.Vertical, UiPivot.TopLeft, 0, 0, 0, -30, 50, 0, 50, -30)]
    [InlineData(UiGrid.ArrangementKind.Horizontal, UiPivot.Center, -50, 15, 0, 15, 50, 15, -50, -15)]
    public void A_grid_places_its_children_by_cell_line_and_pivot(UiGrid.ArrangementKind arrangement, UiPivot pivot,
        float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        var gridNode = _s.Engine.CreateNode("Grid", _s.Root);
        var kids = Enumerable.Range(0, 4).Select(i => _s.Engine.CreateNode($"c{i}", gridNode)).ToList();
        var hidden = _s.Engine.CreateNode("hidden", gridNode);
        hidden.SetActive(false);
        var grid = gridNode.AddComponent<UiGrid>();
        grid.CellWidth = 50;
        grid.CellHeight = 30;
        grid.MaxPerLine = arrangement == UiGrid.ArrangementKind.Horizontal ? 3 : 2;
        grid.Arrangement = arrangement;
        grid.Pivot = pivot;
        grid.Reposition();

        var expected = new[] { new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(x2, y2), new Vector2(x3, y3) };
        for (int i = 0; i < 4; i++)
            Assert.Equal(expected[i], new Vector2(kids[i].LocalPosition.X, kids[i].LocalPosition.Y));
        Assert.Equal(4, grid.Children.Count);
    }

    [Fact]
    public void Alphabetic_grids_sort_by_name_and_lay_out_on_request()
    {
        var gridNode = _s.Engine.CreateNode("Grid", _s.Root);
        var b = _s.Engine.CreateNode("b", gridNode);
        var a = _s.Engine.CreateNode("a", gridNode);
        var grid = gridNode.AddComponent<UiGrid>();
        grid.CellWidth = 10;
        grid.Sorting = UiGrid.SortingKind.Alphabetic;
        _s.Draw();
        Assert.Equal(0, a.LocalPosition.X);
        Assert.Equal(10, b.LocalPosition.X);
        a.Name = "c";
        grid.RepositionNext = true;
        _s.Draw();
        Assert.Equal(0, b.LocalPosition.X);
        Assert.Equal(10, a.LocalPosition.X);
    }

    [Fact]
    public void The_animated_alpha_reaches_the_widget_in_the_same_frame()
    {
        var p = _s.Panel("P");
        var s = _s.Sprite("s", p.Node, Vector3.Zero, 10, 10);
        var anim = s.Node.AddComponent<UiAnimatedAlpha>();
        anim.Alpha = 0.5f;
        Assert.Equal(128, DrawListAssert.Quads(_s.Draw()).Single().Color.A);
        anim.Alpha = 0.2f;
        Assert.Equal(51, DrawListAssert.Quads(_s.Draw()).Single().Color.A);

        var panelAnim = p.Node.AddComponent<UiAnimatedAlpha>();
        panelAnim.Alpha = 0.5f;
        Assert.Equal(26, DrawListAssert.Quads(_s.Draw()).Single().Color.A);
    }

    [Fact]
    public void Relative_bounds_enclose_the_subtrees_widgets_in_the_nodes_space()
    {
        var holder = _s.Engine.CreateNode("Holder", _s.Root);
        holder.LocalPosition = new Vector3(100, 100, 0);
        Assert.Equal(new UiBounds(Vector3.Zero, Vector3.Zero), UiMath.CalculateRelativeWidgetBounds(holder));

        _s.Sprite("a", holder, new Vector3(-20, 0, 0), 20, 10);
        var b = _s.Sprite("b", holder, new Vector3(30, 5, 0), 10, 10);
        b.Node.LocalScale = new Vector3(2, 2, 1);
        var off = _s.Sprite("off", holder, new Vector3(500, 0, 0), 10, 10);
        off.Node.SetActive(false);

        var bounds = UiMath.CalculateRelativeWidgetBounds(holder);
        Assert.Equal(new Vector3(-30, -5, 0), bounds.Min);
        Assert.Equal(new Vector3(40, 15, 0), bounds.Max);
        Assert.Equal(new Vector3(505, 15, 0), UiMath.CalculateRelativeWidgetBounds(holder, holder, considerInactive: true).Max);

        // Rotating the holder leaves its own-space bounds as they are.
        holder.LocalEulerAngles = new Vector3(0, 0, 90);
        var turned = UiMath.CalculateRelativeWidgetBounds(holder);
        Assert.True(Vector3.Distance(new Vector3(-30, -5, 0), turned.Min) < 0.01f, $"{turned.Min}");
    }
}
