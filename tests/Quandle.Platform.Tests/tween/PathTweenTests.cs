using System.Numerics;
using Quandle.Platform.Tween;

namespace Quandle.Platform.Tests.Tween;

public sealed class PathTweenTests : TweenTestBase
{
    [Fact]
    public void A_linear_path_moves_at_constant_speed_from_the_start_through_each_point()
    {
        var node = NewNode();
        int completed = 0;
        // Segments of 10 and 30 units: a quarter of the time covers the first one.
        Tweens.LocalPath(node, new[] { new Vector3(10, 0, 0), new Vector3(10, 30, 0) }, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Advance(0.25f);
        Near(new Vector3(10, 0, 0), node.LocalPosition);
        Advance(0.25f);
        Near(new Vector3(10, 10, 0), node.LocalPosition);
        Advance(0.5f);
        Assert.Equal(new Vector3(10, 30, 0), node.LocalPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_catmull_rom_path_curves_through_every_point_at_an_even_pace()
    {
        var node = NewNode();
        var points = new[] { new Vector3(100, 100, 0), new Vector3(200, 0, 0), new Vector3(300, 100, 0), new Vector3(400, 0, 0) };
        Tweens.LocalPath(node, points, 1f, PathType.CatmullRom).SetEase(Ease.Linear);

        var track = new List<Vector3> { node.LocalPosition };
        for (int i = 0; i < 480; i++)
        {
            E.Step(1f / 480f);
            track.Add(node.LocalPosition);
        }
        foreach (var p in points)
            Assert.True(track.Min(q => Vector3.Distance(p, q)) < 1.5f, $"the path misses {p}");
        Assert.Equal(points[^1], track[^1]);

        // Curved, not straight: halfway along the first segment the node is off the chord.
        var chordMid = (Vector3.Zero + points[0]) / 2f;
        Assert.True(track.Min(q => Vector3.Distance(chordMid, q)) > 2f);

        // Equal time steps cover about equal lengths (measured with ten samples per segment).
        var steps = new List<float>();
        for (int i = 8; i < track.Count; i += 8) steps.Add(Vector3.Distance(track[i - 8], track[i]));
        Assert.True(steps.Max() / steps.Min() < 1.1f, $"pace varies from {steps.Min()} to {steps.Max()}");
    }

    [Fact]
    public void A_world_path_moves_the_world_position()
    {
        var parent = NewNode("parent", new Vector3(1000, 0, 0));
        var child = E.CreateNode("child", parent);
        Tweens.Path(child, new[] { new Vector3(0, 50, 0) }, 0.5f).SetEase(Ease.Linear);
        Advance(0.25f);
        Near(new Vector3(500, 25, 0), child.Position);
        Advance(0.25f);
        Near(new Vector3(0, 50, 0), child.Position);
    }

    [Fact]
    public void A_first_point_where_the_node_stands_adds_no_empty_segment()
    {
        var node = NewNode(position: new Vector3(0, 0, 0));
        // Five points from the node's own position, as a flight along a sampled curve gives them.
        var points = new[] { Vector3.Zero, new Vector3(10, 10, 0), new Vector3(20, 15, 0), new Vector3(30, 10, 0), new Vector3(40, 0, 0) };
        Tweens.LocalPath(node, points, 1f, PathType.CatmullRom).SetEase(Ease.Linear);
        E.Step(1f / 60f);
        Assert.True(node.LocalPosition.Length() > 0.1f, "the node did not start moving on the first frame");
        Advance(1f);
        Assert.Equal(points[^1], node.LocalPosition);
    }

    [Fact]
    public void Overshooting_eases_run_on_straight_past_the_ends()
    {
        var node = NewNode();
        Tweens.LocalPath(node, new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0) }, 1f).SetEase(Ease.InBack);
        E.Step(0.25f);
        Assert.True(node.LocalPosition.X < 0f && MathF.Abs(node.LocalPosition.Y) < 1e-4f, $"at {node.LocalPosition}");
    }

    [Fact]
    public void Incremental_path_loops_continue_from_the_last_end()
    {
        var node = NewNode();
        Tweens.LocalPath(node, new[] { new Vector3(5, 5, 0), new Vector3(10, 0, 0) }, 0.5f).SetLoops(2, LoopType.Incremental);
        Advance(1f);
        Near(new Vector3(20, 0, 0), node.LocalPosition);
    }

    [Fact]
    public void Empty_paths_and_bad_resolutions_are_refused()
    {
        var node = NewNode();
        Assert.Equal("waypoints", Assert.Throws<ArgumentException>(() => Tweens.LocalPath(node, Array.Empty<Vector3>(), 1f)).ParamName);
        Assert.Equal("resolution", Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.LocalPath(node, new[] { Vector3.One }, 1f, PathType.Linear, 0)).ParamName);
    }

    [Fact]
    public void The_waypoints_are_copied_so_the_caller_may_reuse_the_array()
    {
        var node = NewNode();
        var points = new[] { new Vector3(10, 0, 0) };
        Tweens.LocalPath(node, points, 0.5f);
        points[0] = new Vector3(-99, -99, -99);
        Advance(0.5f);
        Assert.Equal(new Vector3(10, 0, 0), node.LocalPosition);
    }

    [Fact]
    public void An_ease_curve_maps_elapsed_time_to_the_fraction_of_the_path()
    {
        var node = NewNode();
        // Fast at the start, slow around 0.6, fast again at the end.
        var curve = new EaseCurve(new EaseKey(0, 0, 2, 2), new EaseKey(0.6f, 0.6f, 0, 0), new EaseKey(1, 1, 2, 2));
        Tweens.LocalPath(node, new[] { new Vector3(50, 0, 0), new Vector3(100, 0, 0) }, 1f).SetEase(curve);
        Advance(0.25f);
        Near(curve.Evaluate(0.25f) * 100f, node.LocalPosition.X);
        Advance(0.25f);
        Near(curve.Evaluate(0.5f) * 100f, node.LocalPosition.X);
        Advance(0.5f);
        Assert.Equal(new Vector3(100, 0, 0), node.LocalPosition);
    }
}
