using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Tweeners;

/// <summary>What each kind of tweener writes on its node.</summary>
public sealed class TweenerKindTests : TweenerFixture
{
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }

    [Fact]
    public void Scale_goes_between_its_two_local_scales()
    {
        var node = NewNode();
        var tw = node.AddComponent<UiTweenScale>();
        tw.From = new Vector3(1, 1, 1);
        tw.To = new Vector3(2, 3, 1);
        tw.Duration = 0.5f;
        Advance(0.25f);
        Near(new Vector3(1.5f, 2f, 1f), node.LocalScale);
        Advance(0.25f);
        Near(new Vector3(2f, 3f, 1f), node.LocalScale);
        Assert.False(tw.Enabled);
    }

    [Fact]
    public void Euler_rotation_counts_whole_turns_and_the_shortest_path_takes_the_short_way()
    {
        var spinner = NewNode();
        var spin = spinner.AddComponent<UiTweenRotation>();
        spin.Enabled = false;
        spin.To = new Vector3(0, 0, 720);
        spin.Sample(0.25f);
        Assert.True(AngleBetween(EulerMath.FromEuler(new Vector3(0, 0, 180)), spinner.LocalRotation) < 0.01f);
        spin.Sample(0.125f);
        Assert.True(AngleBetween(EulerMath.FromEuler(new Vector3(0, 0, 90)), spinner.LocalRotation) < 0.01f);

        var turner = NewNode();
        var turn = turner.AddComponent<UiTweenRotation>();
        turn.Enabled = false;
        turn.To = new Vector3(0, 0, 270);
        turn.Sample(0.5f);
        Assert.True(AngleBetween(EulerMath.FromEuler(new Vector3(0, 0, 135)), turner.LocalRotation) < 0.01f);
        turn.ShortestPath = true;
        turn.Sample(0.5f);
        Assert.True(AngleBetween(EulerMath.FromEuler(new Vector3(0, 0, -45)), turner.LocalRotation) < 0.01f);
    }

    [Fact]
    public void World_space_position_moves_the_node_in_world_coordinates()
    {
        var parent = NewNode("parent");
        parent.LocalPosition = new Vector3(10, 20, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var node = NewNode("child", parent);
        var tw = node.AddComponent<UiTweenPosition>();
        tw.Enabled = false;
        tw.WorldSpace = true;
        tw.From = new Vector3(0, 0, 0);
        tw.To = new Vector3(100, 40, 0);
        tw.Sample(0.5f);
        Near(new Vector3(50, 20, 0), node.Position);
        Near(new Vector3(20, 0, 0), node.LocalPosition);
    }

    [Fact]
    public void Colour_tints_the_widget_and_alpha_fades_it()
    {
        var sprite = S.Sprite("s", S.Root, Vector3.Zero, 40, 40);
        var colour = sprite.Node.AddComponent<UiTweenColor>();
        colour.Enabled = false;
        colour.From = new Color(1, 0, 0, 1);
        colour.To = new Color(0, 0, 1, 0.5f);
        colour.Sample(0.5f);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.75f), sprite.Color);

        var alpha = sprite.Node.AddComponent<UiTweenAlpha>();
        alpha.Enabled = false;
        alpha.From = 1f;
        alpha.To = 0f;
        alpha.Sample(0.75f);
        Assert.Equal(0.25f, sprite.Alpha, 4);
        Assert.Equal(0.5f, sprite.Color.R, 4); // alpha leaves the tint alone
    }

    [Fact]
    public void Colour_with_an_overshooting_ease_stays_within_range()
    {
        var sprite = S.Sprite("s", S.Root, Vector3.Zero, 40, 40);
        var colour = sprite.Node.AddComponent<UiTweenColor>();
        colour.Enabled = false;
        colour.From = new Color(0, 0, 0, 0);
        colour.To = new Color(1, 1, 1, 1);
        colour.Ease = Quandle.Platform.Tween.Ease.OutBack;
        colour.Sample(0.5f);
        Assert.Equal(Color.White, sprite.Color);
    }

    [Fact]
    public void Alpha_and_colour_on_a_panel_node_set_the_panel_alpha()
    {
        var panel = S.Panel("p");
        var alpha = panel.Node.AddComponent<UiTweenAlpha>();
        alpha.Enabled = false;
        alpha.From = 1f;
        alpha.To = 0.2f;
        alpha.Sample(0.5f);
        Assert.Equal(0.6f, panel.Alpha, 4);

        var colour = panel.Node.AddComponent<UiTweenColor>();
        colour.Enabled = false;
        colour.From = new Color(1, 0, 0, 0);
        colour.To = new Color(1, 0, 0, 1);
        colour.Sample(0.25f);
        Assert.Equal(0.25f, panel.Alpha, 4);
    }

    [Fact]
    public void Alpha_goes_through_the_alpha_animation_component_when_the_node_has_one()
    {
        var sprite = S.Sprite("s", S.Root, Vector3.Zero, 40, 40);
        var animated = sprite.Node.AddComponent<UiAnimatedAlpha>();
        var alpha = sprite.Node.AddComponent<UiTweenAlpha>();
        alpha.From = 1f;
        alpha.To = 0f;
        alpha.Duration = 1f;
        Advance(0.5f);
        Assert.Equal(0.5f, animated.Alpha, 4);
        Assert.Equal(0.5f, sprite.Alpha, 4); // applied after the updates, not overwritten back to 1
    }

    [Fact]
    public void Width_and_height_go_in_whole_units_and_a_node_without_a_widget_is_left_alone()
    {
        var sprite = S.Sprite("s", S.Root, Vector3.Zero, 40, 40);
        var width = sprite.Node.AddComponent<UiTweenWidth>();
        width.From = 100;
        width.To = 200;
        width.Duration = 1f;
        var height = sprite.Node.AddComponent<UiTweenHeight>();
        height.From = 50;
        height.To = 10;
        height.Duration = 1f;
        Advance(0.125f);
        Assert.Equal(112, sprite.Width); // 112.5 rounds to even
        Assert.Equal(45, sprite.Height);
        Advance(0.875f);
        Assert.Equal((200, 10), (sprite.Width, sprite.Height));

        var bare = NewNode("bare");
        var w = bare.AddComponent<UiTweenWidth>();
        w.To = 300;
        Advance(1f);
        Assert.False(w.Enabled);
        Assert.Equal(0, w.Value);
    }

    [Fact]
    public void Start_and_end_can_be_taken_from_the_node_as_it_stands()
    {
        var node = NewNode();
        node.LocalPosition = new Vector3(5, 6, 7);
        var tw = Mover(node);
        tw.SetStartToCurrentValue();
        node.LocalPosition = new Vector3(15, 6, 7);
        tw.SetEndToCurrentValue();
        tw.Sample(0.5f);
        Near(new Vector3(10, 6, 7), node.LocalPosition);
    }
}
