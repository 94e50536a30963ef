using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;

namespace Quandle.Platform.Tests.Tween;

public sealed class TweenKindTests : TweenTestBase
{
    [Fact]
    public void A_world_move_lands_on_the_world_target_under_a_moved_and_scaled_parent()
    {
        var parent = NewNode("parent", new Vector3(100, 0, 0));
        parent.LocalScale = new Vector3(2);
        var child = E.CreateNode("child", parent);
        Tweens.Move(child, new Vector3(50, 20, 0), 0.5f);
        Advance(0.5f);
        Near(new Vector3(50, 20, 0), child.Position);
        Near(new Vector3(-25, 10, 0), child.LocalPosition);
    }

    [Fact]
    public void Single_axis_tweens_leave_the_other_axes_to_others()
    {
        var node = NewNode(position: new Vector3(1, 2, 3));
        Tweens.LocalMoveX(node, 10, 0.5f);
        Tweens.LocalMoveY(node, 20, 1f);
        Tweens.ScaleY(node, 3f, 0.5f);
        Advance(1f);
        Assert.Equal(new Vector3(10, 20, 3), node.LocalPosition);
        Assert.Equal(new Vector3(1, 3, 1), node.LocalScale);
    }

    [Fact]
    public void Of_two_tweens_on_one_property_the_one_made_last_wins()
    {
        var node = NewNode();
        int firstDone = 0;
        Tweens.LocalMove(node, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => firstDone++);
        Tweens.LocalMove(node, new Vector3(0, 100, 0), 1f).SetEase(Ease.Linear);
        Advance(0.5f);
        // The second took its start after the first had moved in the same frame (x 12.5) and overrides it.
        Near(new Vector3(6.25f, 50, 0), node.LocalPosition);
        Advance(0.5f);
        Assert.Equal(new Vector3(0, 100, 0), node.LocalPosition);
        Assert.Equal(1, firstDone); // both ran to the end
    }

    [Fact]
    public void Relative_and_snapping()
    {
        var a = NewNode("a", new Vector3(5, 0, 0));
        Tweens.LocalMove(a, new Vector3(10, 1, 0), 0.5f).SetRelative();
        var b = NewNode("b");
        Tweens.LocalMoveX(b, 10, 1f).SetSnapping().SetEase(Ease.Linear);
        Advance(0.375f);
        Assert.Equal(4f, b.LocalPosition.X); // 3.75 rounded
        Advance(0.125f);
        Assert.Equal(new Vector3(15, 1, 0), a.LocalPosition);
    }

    [Fact]
    public void An_overshooting_ease_passes_the_target_and_settles_on_it()
    {
        var node = NewNode();
        Tweens.LocalMoveX(node, 100, 1f).SetEase(Ease.OutBack);
        float max = 0;
        for (int i = 0; i < 8; i++)
        {
            E.Step(0.125f);
            max = MathF.Max(max, node.LocalPosition.X);
        }
        Assert.True(max > 105f, $"peak {max}");
        Assert.Equal(100f, node.LocalPosition.X, 3);
    }

    [Fact]
    public void Fast_rotation_turns_the_short_way()
    {
        var node = NewNode();
        Tweens.LocalRotate(node, new Vector3(0, 0, 350), 1f).SetEase(Ease.Linear);
        Advance(0.5f);
        Near(355f, node.LocalEulerAngles.Z, 0.01f); // -5, not 175
        Advance(0.5f);
        Near(350f, node.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Fast_rotation_reaches_a_three_axis_target()
    {
        var node = NewNode();
        node.LocalEulerAngles = new Vector3(10, 20, 30);
        var target = new Vector3(40, 300, 80);
        Tweens.LocalRotate(node, target, 0.5f);
        Advance(0.5f);
        Assert.True(AngleBetween(EulerMath.FromEuler(target), node.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Beyond_360_and_local_axis_add_count_whole_turns()
    {
        var beyond = NewNode("beyond");
        var add = NewNode("add");
        Tweens.LocalRotate(beyond, new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Tweens.LocalRotate(add, new Vector3(0, 0, 720), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        Advance(0.375f);
        Near(270f, beyond.LocalEulerAngles.Z, 0.01f);
        Near(270f, add.LocalEulerAngles.Z, 0.01f);
        Advance(0.625f);
        Assert.True(AngleBetween(Quaternion.Identity, add.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Local_axis_add_twice_by_ninety_turns_a_flat_node_by_180()
    {
        var node = NewNode();
        Tweens.LocalRotate(node, new Vector3(0, 0, 90), 0.25f, RotateMode.LocalAxisAdd);
        Advance(0.5f);
        Tweens.LocalRotate(node, new Vector3(0, 0, 90), 0.25f, RotateMode.LocalAxisAdd);
        Advance(0.5f);
        Near(180f, node.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Axis_add_modes_turn_about_the_node_or_the_parent_axes()
    {
        var start = EulerMath.FromEuler(new Vector3(0, 90, 0));
        var turn = EulerMath.FromEuler(new Vector3(0, 0, 90));
        var local = NewNode("local");
        var world = NewNode("world");
        local.LocalRotation = start;
        world.LocalRotation = start;
        Tweens.LocalRotate(local, new Vector3(0, 0, 90), 0.25f, RotateMode.LocalAxisAdd);
        Tweens.LocalRotate(world, new Vector3(0, 0, 90), 0.25f, RotateMode.WorldAxisAdd);
        Advance(0.25f);
        Assert.True(AngleBetween(start * turn, local.LocalRotation) < 0.01f);
        Assert.True(AngleBetween(turn * start, world.LocalRotation) < 0.01f);
        Assert.True(AngleBetween(local.LocalRotation, world.LocalRotation) > 1f); // the two really differ
    }

    [Fact]
    public void A_world_rotation_tween_reaches_the_world_angles_under_a_turned_parent()
    {
        var parent = NewNode("parent");
        parent.LocalEulerAngles = new Vector3(0, 0, 45);
        var child = E.CreateNode("child", parent);
        Tweens.Rotate(child, new Vector3(0, 0, 10), 0.25f);
        Advance(0.25f);
        Near(10f, child.EulerAngles.Z, 0.01f);
        Near(325f, child.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Incremental_rotation_loops_add_the_turn_each_time()
    {
        var node = NewNode();
        Tweens.LocalRotate(node, new Vector3(0, 0, 90), 0.25f).SetLoops(3, LoopType.Incremental);
        Advance(1f);
        Near(270f, node.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Value_tweens_read_their_start_and_write_through_the_setter()
    {
        float f = 2f;
        var v2 = new Vector2(0, 10);
        var v3 = Vector3.One;
        var color = new Color(1, 0, 0, 1);
        Tweens.ToFloat(() => f, x => f = x, 10f, 1f).SetEase(Ease.Linear);
        Tweens.ToVector2(() => v2, x => v2 = x, new Vector2(10, 0), 1f).SetEase(Ease.Linear);
        Tweens.ToVector3(() => v3, x => v3 = x, new Vector3(3), 1f).SetEase(Ease.Linear);
        Tweens.ToColor(() => color, c => color = c, new Color(0, 0, 1, 0), 1f).SetEase(Ease.Linear);
        Advance(0.5f);
        Near(6f, f);
        Assert.Equal(new Vector2(5, 5), v2);
        Assert.Equal(new Vector3(2), v3);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), color);
        Advance(0.5f);
        Assert.Equal(10f, f);
        Assert.Equal(new Color(0, 0, 1, 0), color);
    }

    [Fact]
    public void An_alpha_tween_keeps_the_colour_that_others_set()
    {
        var color = new Color(1, 1, 1, 1);
        Tweens.ToAlpha(() => color, c => color = c, 0f, 1f).SetEase(Ease.Linear);
        Advance(0.25f);
        color = new Color(0, 1, 0, color.A); // someone recolours the widget meanwhile
        Advance(0.25f);
        Assert.Equal(new Color(0, 1, 0, 0.5f), color);
    }

    [Fact]
    public void Value_tweens_are_not_filed_under_a_node_unless_told()
    {
        var node = NewNode();
        float f = 0;
        Tweens.ToFloat(() => f, x => f = x, 1f, 1f);
        Assert.False(Tweens.IsTweening(node));
        Tweens.ToFloat(() => f, x => f = x, 1f, 1f).SetTarget(node);
        Assert.True(Tweens.IsTweening(node));
    }
}
