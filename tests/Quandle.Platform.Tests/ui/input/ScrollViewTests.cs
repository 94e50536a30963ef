using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Input;

/// <summary>
/// A vertical list: a hard-clipping panel 300 x 400 around the origin (y -200..200) holding ten items of
/// 280 x 90, 100 apart, the first one's top at the view's top (content y 200 .. -790). Every item has a
/// collider and a drag forwarder.
/// </summary>
public sealed class ScrollViewTests : IDisposable
{
    private readonly InputScene _s = new();
    private readonly UiPanel _panel;
    private readonly UiScrollView _view;
    private readonly List<string> _notes = new();
    private readonly List<string> _clicks = new();

    public ScrollViewTests()
    {
        _panel = _s.Ui.Panel("List");
        _panel.Clipping = UiClipping.HardClip;
        _panel.BaseClipRegion = new Vector4(0, 0, 300, 400);
        _view = _panel.Node.AddComponent<UiScrollView>();
        _view.Movement = UiScrollMovement.Vertical;
        _view.ContentPivot = UiPivot.Top;
        _view.OnDragStarted = () => _notes.Add("started");
        _view.OnDragFinished = () => _notes.Add("finished");
        _view.OnStoppedMoving = () => _notes.Add("stopped");
        _view.OnMomentumMove = () => { if (_notes.Count == 0 || _notes[^1] != "momentum") _notes.Add("momentum"); };
        for (int i = 0; i < 10; i++)
        {
            var item = _s.Touchable("Item" + i, _panel.Node, new Vector3(0, 155 - i * 100, 0), 280, 90).Node;
            item.AddComponent<UiDragScrollView>();
            UiEventListener.Get(item).Click.Add(n => _clicks.Add(n.Name));
        }
        _s.Ui.Draw();
    }

    public void Dispose() => _s.Dispose();

    private float ContentY => _panel.Node.LocalPosition.Y;

    /// <summary>The clip region's centre in world space: it must stay put while the content moves.</summary>
    private Vector3 ClipCentreWorld
    {
        get
        {
            var r = _panel.FinalClipRegion;
            return _panel.Node.TransformPoint(new Vector3(r.X, r.Y, 0));
        }
    }

    [Fact]
    public void A_slow_drag_moves_the_content_under_a_clip_region_that_stays_put()
    {
        _s.Input.Drag(InputScene.At(0, 0), InputScene.At(0, 100), steps: 10, release: false);
        _s.Play(11);
        Assert.Equal(100, ContentY, 1);
        Assert.Equal(-100, _panel.ClipOffset.Y, 1);
        Assert.Equal(Vector3.Zero, ClipCentreWorld);
        // Held still before letting go: no glide afterwards.
        _s.Input.Idle(30).Release(InputScene.At(0, 100));
        _s.Play(31);
        _s.Play(60);
        Assert.Equal(100, ContentY, 1);
        Assert.Equal(new[] { "started", "finished", "stopped" }, _notes);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_flick_glides_on_slows_down_and_stops_with_one_notification()
    {
        _s.Input.Drag(InputScene.At(0, -100), InputScene.At(0, 100), steps: 4);
        _s.Play(5);
        float atRelease = ContentY;
        Assert.Equal(200, atRelease, 1);
        _s.Play(6);
        float soon = ContentY;
        Assert.True(soon > atRelease + 20, $"glide: {atRelease} -> {soon}");
        _s.Play(6);
        float later = ContentY;
        Assert.True(later - soon < soon - atRelease, "the glide slows down");
        _s.Play(180);
        Assert.Equal(Vector3.Zero, _view.CurrentMomentum);
        Assert.InRange(ContentY, later, 590);
        Assert.Equal(new[] { "started", "finished", "momentum", "stopped" }, _notes);
        Assert.Equal(Vector3.Zero, ClipCentreWorld);
    }

    [Fact]
    public void Content_pulled_past_its_top_meets_resistance_and_springs_back_on_release()
    {
        Vector3 pullAtFinish = default;
        _view.OnDragFinished = () => pullAtFinish = _view.ConstrainOffset();
        _s.Input.Drag(InputScene.At(0, 0), InputScene.At(0, -200), steps: 20, release: false);
        _s.Play(21);
        Assert.InRange(ContentY, -110, -90); // half of the pull
        _s.Input.Release(InputScene.At(0, -200));
        _s.Play(1);
        Assert.InRange(pullAtFinish.Y, 90, 110);
        Assert.True(_panel.Node.GetComponent<UiSpringPanel>()!.IsMoving);
        _s.Play(120);
        Assert.Equal(0, ContentY, 1);
        Assert.Equal(Vector3.Zero, ClipCentreWorld);
        Assert.Equal("stopped", _notes[^1]);
        Assert.Single(_notes, "stopped");
    }

    [Fact]
    public void A_flick_past_the_end_brakes_then_springs_back_to_the_bottom()
    {
        _view.ResetPosition();
        _s.Input.Drag(InputScene.At(0, -150), InputScene.At(0, 150), steps: 3);
        _s.Play(300);
        // Bottom aligned: the content's bottom (-790) at the view's bottom (-200).
        Assert.Equal(590, ContentY, 1);
        Assert.Equal(Vector3.Zero, _view.ConstrainOffset());
    }

    [Fact]
    public void Reset_lines_the_content_up_by_its_pivot_and_reads_back_as_drag_amount()
    {
        _view.ContentPivot = UiPivot.Bottom;
        _view.ResetPosition();
        Assert.Equal(590, ContentY, 1);
        Assert.Equal(1, _view.GetDragAmount().Y, 3);
        _view.ContentPivot = UiPivot.Center;
        _view.ResetPosition();
        Assert.Equal(295, ContentY, 1);
        _view.SetDragAmount(0, 0);
        Assert.Equal(0, ContentY, 1);
        Assert.True(_view.ShouldMoveVertically);
        Assert.False(_view.ShouldMoveHorizontally);
    }

    [Fact]
    public void Short_content_fits_and_with_disable_drag_if_fits_it_does_not_drag()
    {
        for (int i = 3; i < 10; i++) _panel.Node.Find("Item" + i)!.SetActive(false);
        Assert.False(_view.ShouldMoveVertically);
        _view.DisableDragIfFits = true;
        _s.Input.Drag(InputScene.At(0, 100), InputScene.At(0, 0), steps: 5).Scroll(InputScene.At(0, 0), -3);
        _s.Play(40);
        Assert.Equal(0, ContentY, 1);
        Assert.Empty(_notes);

        // Without the flag the short list can be pulled but springs back to the top.
        _view.DisableDragIfFits = false;
        _s.Input.Drag(InputScene.At(0, 100), InputScene.At(0, 150), steps: 5);
        _s.Play(120);
        Assert.Equal(0, ContentY, 1);
    }

    [Fact]
    public void The_wheel_pushes_the_content_by_its_factor_and_springs_back_at_the_top()
    {
        _s.Input.Scroll(InputScene.At(0, 0), -1);
        _s.Play(120);
        Assert.InRange(ContentY, 99.5f, 100f); // 0.25 of 400 units per notch (less the last crawl below the stop speed)
        // Over the gap between two items the wheel still reaches the list under the pointer.
        _s.Input.Scroll(InputScene.At(0, 5), 3);
        _s.Play(180);
        Assert.Equal(0, ContentY, 1);
        // Outside the list's view it does not.
        _s.Input.Scroll(InputScene.At(0, 300), -1);
        _s.Play(60);
        Assert.Equal(0, ContentY, 1);
    }

    [Fact]
    public void A_click_on_an_item_still_clicks_and_does_not_move_the_list()
    {
        _s.Input.Click(InputScene.At(0, 55));
        _s.Play(10);
        Assert.Equal(new[] { "Item1" }, _clicks);
        Assert.Equal(0, ContentY, 3);
        Assert.Empty(_notes);
    }

    [Fact]
    public void A_disabled_scroll_view_does_not_drag()
    {
        _view.Enabled = false;
        _s.Input.Drag(InputScene.At(0, 0), InputScene.At(0, 100), steps: 5);
        _s.Play(30);
        Assert.Equal(0, ContentY, 3);
    }

    [Fact]
    public void The_scroll_bar_follows_the_content_and_dragging_it_moves_the_content()
    {
        var track = _s.Touchable("Bar", _s.Root, new Vector3(200, 0, 0), 20, 400);
        var thumb = _s.Touchable("Thumb", track.Node, Vector3.Zero, 20, 50, depth: 1);
        var bar = track.Node.AddComponent<UiScrollBar>();
        bar.FillDirection = UiProgressBar.Direction.TopToBottom;
        _view.VerticalScrollBar = bar;
        _s.Ui.Draw();
        Assert.Same(thumb, bar.Foreground);
        Assert.Equal(400f / 990f, bar.BarSize, 3);
        Assert.Equal(0, bar.Value, 3);
        Assert.InRange(thumb.Height, 161, 163);
        Assert.InRange(thumb.Node.LocalPosition.Y, 200 - 81.5f, 200 - 80.5f);

        _view.ContentPivot = UiPivot.Bottom;
        _view.ResetPosition();
        Assert.Equal(1, bar.Value, 3);
        Assert.InRange(thumb.Node.LocalPosition.Y, -200 + 80.5f, -200 + 81.5f);

        // Pressing the middle of the track centres the thumb there: the content goes half way.
        _s.Input.Click(InputScene.At(200, 0));
        _s.Play(3);
        Assert.Equal(0.5f, bar.Value, 2);
        Assert.Equal(295, ContentY, 2);
    }

    [Fact]
    public void The_spring_panel_is_added_once_retargets_and_reports_arrival()
    {
        var spring = UiSpringPanel.Begin(_panel.Node, new Vector3(0, 300, 0), 10);
        _s.Play(10);
        Assert.InRange(ContentY, 100, 299);
        int finished = 0;
        var again = UiSpringPanel.Begin(_panel.Node, new Vector3(0, 150, 0), 10);
        again.OnFinished = () => finished++;
        Assert.Same(spring, again);
        Assert.Single(_panel.Node.Components.OfType<UiSpringPanel>());
        _s.Play(120);
        Assert.Equal(150, ContentY, 3);
        Assert.Equal(1, finished);
        Assert.False(spring.IsMoving);
        Assert.Equal(Vector3.Zero, ClipCentreWorld);
    }

    [Fact]
    public void The_spring_closes_the_same_share_of_the_gap_per_second_at_any_frame_rate()
    {
        var a = _s.Engine.CreateNode("a", _s.Root);
        var b = _s.Engine.CreateNode("b", _s.Root);
        var sa = UiSpringPanel.Begin(a, new Vector3(100, 0, 0), 5);
        var sb = UiSpringPanel.Begin(b, new Vector3(100, 0, 0), 5);
        for (int i = 0; i < 30; i++) sa.Advance(1f / 30f);
        for (int i = 0; i < 120; i++) sb.Advance(1f / 120f);
        Assert.Equal(a.LocalPosition.X, b.LocalPosition.X, 2);
        Assert.Equal(100 * (1 - MathF.Exp(-5)), a.LocalPosition.X, 1);
    }
}
