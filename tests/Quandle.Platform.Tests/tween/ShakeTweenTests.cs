using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;

namespace Quandle.Platform.Tests.Tween;

public sealed class ShakeTweenTests : TweenTestBase
{
    private List<Vector3> Record(Node node, Func<Node, Vector3> read, float seconds, float dt = 1f / 120f)
    {
        var track = new List<Vector3>();
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            E.Step(dt);
            track.Add(read(node));
        }
        return track;
    }

    [Fact]
    public void A_position_shake_stays_within_its_strength_and_returns_to_its_start()
    {
        var start = new Vector3(10, 20, 30);
        var node = NewNode(position: start);
        int completed = 0;
        Tweens.ShakePosition(node, 0.8f, new Vector3(5, 5, 0), vibrato: 100, randomness: 90).OnComplete(() => completed++);
        var track = Record(node, n => n.LocalPosition - start, 0.9f);

        Assert.All(track, d => Assert.True(MathF.Abs(d.X) <= 5.001f && MathF.Abs(d.Y) <= 5.001f && d.Z == 0f, $"offset {d}"));
        Assert.True(track.Max(d => d.Length()) > 2.5f, "it hardly moved");
        Assert.Equal(start, node.LocalPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Fading_out_shrinks_the_swings()
    {
        var node = NewNode();
        Tweens.ShakePosition(node, 1f, new Vector3(10, 10, 10), vibrato: 30, randomness: 45);
        var track = Record(node, n => n.LocalPosition, 1f);
        float early = track.Take(30).Max(d => d.Length());
        float late = track.Skip(90).Max(d => d.Length());
        Assert.True(late < early * 0.5f, $"early {early}, late {late}");
    }

    [Fact]
    public void Without_fade_out_the_swings_keep_their_size()
    {
        var node = NewNode();
        Tweens.ShakePosition(node, 1f, new Vector3(10, 0, 0), vibrato: 20, randomness: 0, fadeOut: false);
        var track = Record(node, n => n.LocalPosition, 0.95f, 1f / 200f);
        float late = track.Skip(150).Max(d => MathF.Abs(d.X));
        Assert.True(late > 9f, $"late swings reach only {late}");
    }

    [Fact]
    public void With_no_randomness_a_one_axis_shake_swings_side_to_side_vibrato_times_a_second()
    {
        var node = NewNode();
        Tweens.ShakePosition(node, 1f, new Vector3(10, 0, 0), vibrato: 10, randomness: 0);
        var track = Record(node, n => n.LocalPosition, 1f, 1f / 400f);
        int flips = 0;
        float lastSign = 0;
        foreach (var d in track)
        {
            if (MathF.Abs(d.X) < 1e-3f) continue;
            float s = MathF.Sign(d.X);
            if (lastSign != 0 && s != lastSign) flips++;
            lastSign = s;
        }
        Assert.InRange(flips, 8, 10); // ten swings: nine crossings between them
    }

    [Fact]
    public void A_rotation_shake_turns_only_about_the_axes_it_is_given()
    {
        var node = NewNode();
        node.LocalEulerAngles = new Vector3(0, 0, 10);
        var startRotation = node.LocalRotation;
        Tweens.ShakeRotation(node, 0.8f, new Vector3(0, 0, 30), vibrato: 100, randomness: 90);
        var track = Record(node, n => n.LocalEulerAngles, 0.9f);
        foreach (var e in track)
        {
            Assert.Equal(0f, e.X, 3);
            Assert.Equal(0f, e.Y, 3);
            float dz = ((e.Z - 10f + 540f) % 360f) - 180f;
            Assert.True(MathF.Abs(dz) <= 30.01f, $"z off by {dz}");
        }
        Assert.True(AngleBetween(startRotation, node.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_scale_shake_returns_to_the_start_scale()
    {
        var node = NewNode();
        node.LocalScale = new Vector3(2, 2, 1);
        Tweens.ShakeScale(node, 0.5f, new Vector3(0.3f, 0.3f, 0f));
        var track = Record(node, n => n.LocalScale, 0.6f);
        Assert.Contains(track, s => s != new Vector3(2, 2, 1));
        Assert.Equal(new Vector3(2, 2, 1), node.LocalScale);
    }

    [Fact]
    public void The_same_seed_gives_the_same_shake()
    {
        var a = NewNode("a");
        Tweens.SetRandomSeed(7);
        Tweens.ShakePosition(a, 0.5f, new Vector3(3, 3, 3), vibrato: 40);
        var first = Record(a, n => n.LocalPosition, 0.5f);

        var b = NewNode("b");
        Tweens.SetRandomSeed(7);
        Tweens.ShakePosition(b, 0.5f, new Vector3(3, 3, 3), vibrato: 40);
        var second = Record(b, n => n.LocalPosition, 0.5f);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_punch_goes_toward_its_vector_and_springs_back_past_the_start_by_its_elasticity(float elasticity, bool goesBehind)
    {
        var node = NewNode();
        Tweens.PunchPosition(node, new Vector3(0, 20, 0), 1f, vibrato: 8, elasticity: elasticity);
        var track = Record(node, n => n.LocalPosition, 1.05f, 1f / 200f);
        Assert.True(track[0].Y > 0f);
        Near(20f, track.Max(p => p.Y), 0.5f);
        Assert.Equal(goesBehind, track.Min(p => p.Y) < -1f);
        Assert.All(track, p => Assert.True(p.X == 0f && p.Z == 0f));
        Assert.Equal(Vector3.Zero, node.LocalPosition);
    }

    [Fact]
    public void Punches_of_scale_and_rotation_end_where_they_began()
    {
        var node = NewNode();
        Tweens.PunchScale(node, new Vector3(0.5f), 0.5f);
        Tweens.PunchRotation(node, new Vector3(0, 0, 45), 0.5f);
        var track = Record(node, n => n.LocalScale, 0.6f);
        Assert.True(track.Max(s => s.X) > 1.3f);
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.True(AngleBetween(Quaternion.Identity, node.LocalRotation) < 0.01f);
    }
}
