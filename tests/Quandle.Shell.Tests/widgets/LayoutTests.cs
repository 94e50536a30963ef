/*
 * Checks the auto layout and the safe screen against positions worked out by hand. A layout test
 * builds a group through Layout, changes what its case needs, calls DoAdaption and reads the
 * widgets' coordinates back in list order, or looks for an error in the log. One test leaves that
 * call out and lets frames run, to see the layout start by itself. The safe screen tests set the
 * size, safe area and orientation of the virtual screen, then step frames so that the component
 * updates the camera's viewport.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The auto layout's modes on widgets of chosen sizes and pivots, and the safe screen's viewport on a turned virtual screen.</summary>
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Static, so the font is loaded once for the class and not again for each instance.
    /// </summary>
    private static readonly UiFont s_font = UiFont.FromSystem("DejaVu Sans");
    private readonly ControlScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds a group whose widgets begin at (7, 3, 0), off the origin on both axes, so a
    /// coordinate the layout leaves alone still reads 7 or 3. Starting by itself is switched off,
    /// so a test decides when the layout runs. With no widgets given the list stays empty, which
    /// the missing-parts cases rely on.
    /// </summary>
    private UIAutoLayout Layout(AdaptionType type, float spacing, params (int W, int H, UiPivot Pivot)[] widgets)
    {
        var group = _s.Engine.CreateNode("group", _s.Root);
        var layout = group.AddComponent<UIAutoLayout>();
        layout.isStartAdaption = false;
        layout.adaptionType = type;
        layout.spacing = spacing;
        for (int i = 0; i < widgets.Length; i++)
        {
            var w = _s.Sprite("w" + i, group, new Vector3(7, 3, 0), widgets[i].W, widgets[i].H);
            w.Pivot = widgets[i].Pivot;
            layout.adaptionWidgets.Add(w);
        }
        return layout;
    }

    /// <summary>
    /// Skipped widgets are included, so the indexes match the order of the arguments to Layout.
    /// </summary>
    private static float[] Ys(UIAutoLayout l) => l.adaptionWidgets.Select(w => w.Node.LocalPosition.Y).ToArray();

    private static float[] Xs(UIAutoLayout l) => l.adaptionWidgets.Select(w => w.Node.LocalPosition.X).ToArray();

    [Fact]
    public void Top_to_bottom_stacks_each_widget_its_spacing_below_the_last_and_remembers_the_last_place()
    {
        var l = Layout(AdaptionType.TopToBottom, 10, (50, 40, UiPivot.Center), (50, 60, UiPivot.Center), (50, 20, UiPivot.Center));
        // The first widget is the anchor. Centred on 0 it ends at -20, so the second, 60 high, has
        // its top at -30 and its centre at -60; that one ends at -90, so the third has its top at
        // -100 and its centre at -110.
        l.adaptionWidgets[0].Node.LocalPosition = Vector3.Zero;
        l.DoAdaption();
        Assert.Equal([0f, -60f, -110f], Ys(l));
        Assert.Equal(new Vector2(7, -110), l.GetLastItemPos());
        // Only Y is laid out: the first X is the 0 set above, the others keep their 7.
        Assert.Equal([0f, 7f, 7f], Xs(l));
    }

    [Fact]
    public void Around_a_fixed_widget_the_others_go_above_and_below_by_their_pivots()
    {
        // Positions are those of the pivots, not the centres: the first, 20 high, has its bottom
        // at 134 and so its top pivot at 154; the third, 10 high, has its top at 96 and so its
        // centre at 91.
        var l = Layout(AdaptionType.TopToBottom, 4, (50, 20, UiPivot.Top), (50, 30, UiPivot.Bottom), (50, 10, UiPivot.Center));
        l.fixedIndex = 1;
        l.adaptionWidgets[1].Node.LocalPosition = new Vector3(0, 100, 0);
        l.DoAdaption();
        // the fixed one's top is at 130: the first's bottom 4 above it; the fixed one's bottom is 100: the third's top 4 below
        Assert.Equal([154f, 100f, 91f], Ys(l));
        Assert.Equal(new Vector2(7, 91), l.lastItemPos);
    }

    [Fact]
    public void Hidden_and_parked_widgets_are_skipped_and_the_next_one_closes_the_gap()
    {
        var l = Layout(AdaptionType.TopToBottom, 10, (50, 40, UiPivot.Center), (50, 60, UiPivot.Center), (50, 20, UiPivot.Center), (50, 20, UiPivot.Center));
        l.adaptionWidgets[0].Node.LocalPosition = Vector3.Zero;
        l.adaptionWidgets[1].Node.SetActive(false);
        // This node is still active; its Z of 10000 is what gets it passed over, as its X and Y
        // are the starting ones.
        l.adaptionWidgets[2].Node.LocalPosition = new Vector3(7, 3, 10000);
        l.DoAdaption();
        // The first ends at -20; the spacing of 10 and half the height of 20 lead to -40, with no
        // room kept for the two between.
        Assert.Equal(-40f, l.adaptionWidgets[3].Node.LocalPosition.Y);
        Assert.Equal(3f, l.adaptionWidgets[1].Node.LocalPosition.Y);
        Assert.Equal(3f, l.adaptionWidgets[2].Node.LocalPosition.Y);
    }

    [Fact]
    public void Left_to_right_puts_each_widget_its_spacing_right_of_the_last_both_ways_from_the_fixed_one()
    {
        var l = Layout(AdaptionType.LeftToRight, 5, (100, 10, UiPivot.Right), (40, 10, UiPivot.Center), (60, 10, UiPivot.Left));
        l.fixedIndex = 1;
        // The fixed widget covers -20 to 20, so the first has its right edge at -25 and the third
        // its left edge at 25, which are also their pivots.
        l.adaptionWidgets[1].Node.LocalPosition = new Vector3(0, 3, 0);
        // A marker value: the horizontal run must leave it as it is.
        l.lastItemPos = new Vector2(1, 2);
        l.DoAdaption();
        Assert.Equal([-25f, 0f, 25f], Xs(l));
        Assert.Equal([3f, 3f, 3f], Ys(l));
        Assert.Equal(new Vector2(1, 2), l.lastItemPos);
    }

    [Fact]
    public void A_centred_row_ends_centred_on_the_parents_origin()
    {
        var l = Layout(AdaptionType.CenteredByHorizontal, 10, (100, 10, UiPivot.Left), (50, 10, UiPivot.Left));
        // Centring does not keep this choice: the index is back at 0 afterwards. The row is 100 +
        // 10 + 50 = 160 wide, so it begins at -80 and the second left edge is at -80 + 100 + 10 =
        // 30.
        l.fixedIndex = 1;
        l.DoAdaption();
        Assert.Equal([-80f, 30f], Xs(l));
        Assert.Equal(0, l.fixedIndex);

        var mixed = Layout(AdaptionType.CenteredByHorizontal, 10, (100, 10, UiPivot.Center), (60, 10, UiPivot.Right), (20, 10, UiPivot.Left));
        mixed.DoAdaption();
        // total 200: edges at -100 | 0 | 10 70 | 80 100
        Assert.Equal([-50f, 70f, 80f], Xs(mixed));
    }

    [Fact]
    public void A_centred_column_ends_centred_on_the_parents_origin()
    {
        // The first covers 55 down to 15, centre 35; after the spacing the second covers 5 down to
        // -55, centre -25.
        var l = Layout(AdaptionType.CenteredByVertical, 10, (50, 40, UiPivot.Center), (50, 60, UiPivot.Center));
        l.DoAdaption();
        // total 110: top edge at 55, bottom edge at -55
        Assert.Equal([35f, -25f], Ys(l));
        Assert.Equal(new Vector2(7, -25), l.lastItemPos);
    }

    [Fact]
    public void A_background_takes_the_labels_printed_size_and_its_margin_cut_to_whole_units()
    {
        var l = Layout(AdaptionType.AdaptionBgSizeByLb, 0);
        UiSystem.Of(_s.Engine).DefaultFont = s_font;
        l.label = _s.Engine.CreateNode("caption", l.Node).AddComponent<UiLabel>();
        l.label.FontSize = 23;
        l.label.Overflow = UiLabelOverflow.ResizeFreely;
        l.label.Text = "Jade Room · 1,250";
        l.background = _s.Sprite("bg", l.Node, Vector3.Zero, 10, 10);
        l.sizeOffset = new Vector2(20.5f, 10.7f);
        var printed = l.label.PrintedSize;
        // Makes sure the width has a fraction to lose, as a whole sum would come out the same with
        // or without the cut.
        Assert.NotEqual(MathF.Floor(printed.X + 20.5f), printed.X + 20.5f);
        l.DoAdaption();
        Assert.Equal(((int)(printed.X + 20.5f), (int)(printed.Y + 10.7f)), (l.background.Width, l.background.Height));
        Assert.DoesNotContain(_s.Shell.Log.Lines, line => line.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(AdaptionType.TopToBottom, "Please set adaptionWidgets in group")]
    [InlineData(AdaptionType.CenteredByHorizontal, "Please set adaptionWidgets in group")]
    [InlineData(AdaptionType.AdaptionBgSizeByLb, "Please set UICaption and Background in group")]
    public void A_layout_without_its_parts_says_which_and_moves_nothing(AdaptionType type, string error)
    {
        // No widgets, label or background are given, so each mode lacks what it needs. The whole
        // message is compared, so a change of its wording must be made here too.
        var l = Layout(type, 0);
        l.DoAdaption();
        Assert.Contains(_s.Shell.Log.Lines, line => line.Level == LogLevel.Error && line.Message == error);
    }

    [Fact]
    public void A_fixed_widget_past_the_widgets_shown_is_an_error_that_moves_nothing()
    {
        var l = Layout(AdaptionType.TopToBottom, 10, (50, 40, UiPivot.Center), (50, 60, UiPivot.Center));
        // The index counts among the widgets shown: with the second hidden only 0 is left, so 1 is
        // out of range and both keep their starting Y of 3.
        l.fixedIndex = 1;
        l.adaptionWidgets[1].Node.SetActive(false);
        l.DoAdaption();
        Assert.Contains(_s.Shell.Log.Lines, line => line.Level == LogLevel.Error && line.Message.Contains("the fixed widget 1 is not one of the 1 widgets shown"));
        Assert.Equal([3f, 3f], Ys(l));
    }

    [Fact]
    public void A_layout_runs_by_itself_a_twentieth_of_a_second_after_start()
    {
        var l = Layout(AdaptionType.TopToBottom, 10, (50, 40, UiPivot.Center), (50, 60, UiPivot.Center));
        // Set before the first frame, so the layout finds it on when it starts. The second widget
        // then ends at 3 - 20 - 10 - 30 = -57.
        l.isStartAdaption = true;
        _s.Frames(2);
        Assert.Equal([3f, 3f], Ys(l));
        _s.Frames(3);
        Assert.Equal([3f, -57f], Ys(l));
    }

    // ----- the safe screen -----

    [Fact]
    public void In_landscape_the_viewport_keeps_clear_of_the_cut_out_on_the_top_edges_side()
    {
        var screen = (VirtualScreen)_s.Engine.Screen;
        screen.Width = 2400;
        screen.Height = 1080;
        // The safe area leaves 100 of the 2400 out at each end, yet the viewport loses only one of
        // them: it is 2300 / 2400 wide and begins at 100 / 2400.
        screen.SafeArea = new ScreenRect(100, 0, 2200, 1080);
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        var camera = _s.Root.Children.Single(c => c.Name == "Camera").GetComponent<UiCamera>()!;
        // Not full height, to show that Y and height come through unchanged.
        camera.Viewport = new ScreenRect(0, 0.1f, 1, 0.8f);
        var safe = camera.Node.AddComponent<UISafeScreen>();
        _s.Frames(1);
        Assert.Equal(2300f / 2400f, safe.SafeRate, 6);
        AssertViewport(new ScreenRect(100f / 2400f, 0.1f, 2300f / 2400f, 0.8f), camera.Viewport);

        // Turned the other way, the width stays the same and the cut moves to the right end, so X
        // is 0.
        screen.Orientation = ScreenOrientation.LandscapeRight;
        _s.Frames(1);
        AssertViewport(new ScreenRect(0, 0.1f, 2300f / 2400f, 0.8f), camera.Viewport);

        // Portrait does not bring the full width back: the last landscape viewport stays.
        screen.Orientation = ScreenOrientation.Portrait;
        _s.Frames(1);
        AssertViewport(new ScreenRect(0, 0.1f, 2300f / 2400f, 0.8f), camera.Viewport);
    }

    [Fact]
    public void A_screen_that_is_all_safe_keeps_the_whole_viewport_and_portrait_is_never_touched()
    {
        var camera = _s.Root.Children.Single(c => c.Name == "Camera").GetComponent<UiCamera>()!;
        camera.Node.AddComponent<UISafeScreen>();
        _s.Frames(1);
        AssertViewport(new ScreenRect(0, 0, 1, 1), camera.Viewport);

        var screen = (VirtualScreen)_s.Engine.Screen;
        screen.Width = 720;
        screen.Height = 1280;
        // Part of the width is unsafe here, so an unchanged viewport comes from the portrait rule
        // and not from a screen that is all safe.
        screen.SafeArea = new ScreenRect(0, 0, 600, 1280);
        // A new camera lets the component start on the portrait screen, with no earlier landscape
        // frame behind it.
        var portraitCamera = _s.Engine.CreateNode("Camera 2", _s.Root).AddComponent<UiCamera>();
        portraitCamera.Node.AddComponent<UISafeScreen>();
        _s.Frames(2);
        AssertViewport(new ScreenRect(0, 0, 1, 1), portraitCamera.Viewport);
    }

    /// <summary>
    /// Compares to five decimals, since parts such as 2300 / 2400 have no exact float value.
    /// </summary>
    private static void AssertViewport(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.Width, actual.Width, 5);
        Assert.Equal(expected.Height, actual.Height, 5);
    }
}
