/*
 * Drives the self-moving list on the virtual clock of ListScene and checks where the list node
 * comes to rest. List builds a pool of eight items 100 apart in the chosen move mode, and the
 * tests compare the node's Y before and after running time, dragging or asking for a centre move.
 * Drags are made either by calling the scroll view's handlers directly or through scripted input.
 * The last test checks that destroying the list takes its handlers off the view and the panel.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.Input;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The self-moving list: line steps on a timer, snapping after drags, the constant glide and the centre move.</summary>
public sealed class MoveScrollViewTests : IDisposable
{
    private readonly ListScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The fields are set before the component wakes, and one frame is run so that the list has
    /// started before a test reads its position.
    /// </summary>
    private UISwapMoveScrollView List(MoveType type, float strength = 10f, float speed = 0f, int maxIndex = 99)
    {
        var list = _s.List<UISwapMoveScrollView>(8, v =>
        {
            v.maxIndex = maxIndex;
            v.moveType = type;
            v.moveStrength = strength;
            v.moveSpeed = speed;
        });
        _s.Frames(1);
        return list;
    }

    private float Y(UISwapMoveScrollView list) => list.Node.LocalPosition.Y;

    [Theory]
    [InlineData(10f, 100f)]
    [InlineData(-10f, -100f)]
    [InlineData(0f, 0f)]  // no direction: the step springs to where the view already is
    public void Stepping_moves_one_line_every_interval_in_the_direction_of_the_strength(float strength, float line)
    {
        // The checks fall at about 2.9, 4.9, 6.9 and 9.9 s: not moved yet, one line on, still
        // resting there, two lines on. A line is the item spacing of 100; of the strength only the
        // sign shows in the distance.
        var list = List(MoveType.BySpacing, strength);
        float start = Y(list);
        _s.Run(2.9f);
        Assert.Equal(start, Y(list));
        _s.Run(2.0f);
        Assert.Equal(start + line, Y(list), 2);
        Assert.False(list.IsTargetMoving);
        // The next step counts its interval from the arrival.
        _s.Run(2.0f);
        Assert.Equal(start + line, Y(list), 2);
        _s.Run(3.0f);
        Assert.Equal(start + 2 * line, Y(list), 2);
    }

    [Theory]
    [InlineData(4f, 0f)]     // within 5 units: back to the line it left
    [InlineData(130f, 200f)] // up: on to the next whole line beyond
    [InlineData(-30f, -100f)]
    public void A_drag_snaps_to_a_whole_line(float drag, float snapped)
    {
        var list = List(MoveType.BySpacing);
        var view = list.ScrollView!;
        float start = Y(list);
        // Calling the handlers directly gives a drag of an exact length, with no glide from
        // pointer speed.
        view.OnDragStarted!();
        Assert.True(list.IsDragging);
        view.MoveRelative(new Vector3(0, drag, 0));
        _s.Run(5f); // no step while the drag goes on
        Assert.Equal(start + drag, Y(list), 3);
        view.OnDragFinished!();
        Assert.False(list.IsDragging);
        // The target is settled as soon as the drag ends; the spring then needs time to reach it.
        // The 2 s that follow are shorter than the step interval, so no timed step mixes in.
        Assert.Equal(start + snapped, list.TargetPos.Y, 3);
        _s.Run(2f);
        Assert.Equal(start + snapped, Y(list), 2);
    }

    [Fact]
    public void A_real_drag_snaps_the_list_to_the_line_beyond_where_it_was_let_go()
    {
        var list = List(MoveType.BySpacing);
        float start = Y(list);
        _s.Input.Drag(ListScene.At(0, 0), ListScene.At(0, 140), steps: 14);
        _s.Frames(16);
        _s.Run(1.5f);
        float moved = Y(list) - start;
        // The resting line depends on how the drag is let go, so only a whole multiple of 100 is
        // asked for. An unmoved list would pass that too, hence the check for more than 50.
        Assert.True(MathF.Abs(moved - MathF.Round(moved / 100) * 100) < 0.05f, $"the list rests {moved} units from where it was, between two lines");
        Assert.True(moved > 50, $"the list moved {moved}");
    }

    [Fact]
    public void Gliding_moves_the_content_at_its_speed_and_recycles_as_it_goes()
    {
        var list = List(MoveType.BySpeed, speed: 300f);
        float start = Y(list);
        // Sixty frames of 1/60 s make one second, so a speed of 300 gives 300 units. The pool
        // begins with indexes 0 to 7, so a last index above 7 means an item was reused.
        _s.Frames(60);
        Assert.Equal(start + 300, Y(list), 1);
        Assert.True(list.LastRealIndex > 7);
    }

    [Fact]
    public void The_centre_move_brings_the_chosen_line_to_the_origin_along_its_curve_and_then_stays()
    {
        var list = List(MoveType.Default);
        while (list.LastRealIndex < 11) list.ScrollView!.MoveRelative(new Vector3(0, 10, 0));
        Assert.Equal(11, list.LastRealIndex);
        float start = Y(list);
        list.MoveItemToCenter(isFroward: true, swapIndex: 2, cycle: 1, duration: 1f);
        // Item 18 lies 18 lines below the first, at 150 - 1800 = -1650, so the list must stand at
        // 1650 to bring it to the origin.
        float target = -(list.FirstItemPos.Y - 100 * 18); // index 2 + 8 + 8 * (11 / 8) = 18
        // Half the duration gives half the way; the next 0.55 s run just past the full second.
        _s.Run(0.5f);
        Assert.Equal((start + target) / 2, Y(list), 0);
        _s.Run(0.55f);
        Assert.Equal(target, Y(list), 2);
        Assert.False(list.IsCustomMoving);
        Assert.Equal(MoveType.ByCustom, list.moveType);
        _s.Run(3f);
        Assert.Equal(target, Y(list), 2);
    }

    [Fact]
    public void An_endless_list_drags_without_glide_or_spring_and_move_types_are_checked()
    {
        var list = List(MoveType.Default, maxIndex: -1);
        Assert.Equal(UiDragEffect.None, list.ScrollView!.DragEffect);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SetMoveType(4));
        float start = Y(list);
        list.SetMoveType((int)MoveType.BySpacing);
        // Five seconds hold one step only, as the second interval starts at the first arrival.
        _s.Run(5f);
        Assert.Equal(start + 100, Y(list), 2);
    }

    [Fact]
    public void A_destroyed_list_gives_back_its_drag_and_clip_handlers()
    {
        var list = List(MoveType.BySpacing);
        // Both are taken before the list is destroyed. Only the component goes, so the view and
        // panel live on and a handler left behind would still call it.
        var view = list.ScrollView!;
        var panel = list.Panel!;
        _s.Engine.Destroy(list);
        _s.Frames(1);
        Assert.Null(view.OnDragStarted);
        Assert.Null(view.OnDragFinished);
        Assert.Null(panel.OnClipMove);
    }
}
