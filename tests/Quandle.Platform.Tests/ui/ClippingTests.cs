using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;
using static Quandle.Platform.Tests.Ui.DrawListAssert;

namespace Quandle.Platform.Tests.Ui;

public sealed class ClippingTests : IDisposable
{
    private readonly UiScene _s = new();

    public void Dispose() => _s.Dispose();

    private UiPanel ClipPanel(string name, Vector3 pos, Vector4 region, UiClipping clipping = UiClipping.HardClip, UiPanel? parent = null)
    {
        var p = _s.Panel(name, parent?.Node);
        p.Node.LocalPosition = pos;
        p.Clipping = clipping;
        p.BaseClipRegion = region;
        return p;
    }

    [Fact]
    public void A_hard_clip_becomes_the_commands_screen_rectangle_and_follows_the_clip_offset()
    {
        var p = ClipPanel("P", new Vector3(100, 50, 0), new Vector4(10, 0, 200, 100));
        int moves = 0;
        p.OnClipMove = _ => moves++;
        _s.Sprite("in", p.Node, Vector3.Zero, 20, 20);

        var clip = _s.Draw().Commands[0].Clip;
        Assert.Equal(new ClipRect(650, 260, 850, 360), clip);

        p.ClipOffset = new Vector2(5, -10);
        p.ClipOffset = new Vector2(5, -10);
        Assert.Equal(1, moves);
        Assert.Equal(new ClipRect(655, 270, 855, 370), _s.Draw().Commands[0].Clip);
        Assert.Equal(new Vector4(15, -10, 200, 100), p.FinalClipRegion);
    }

    [Fact]
    public void Widgets_wholly_outside_the_clip_are_left_out_and_partly_inside_ones_are_drawn()
    {
        var p = ClipPanel("P", Vector3.Zero, new Vector4(0, 0, 100, 100));
        _s.Sprite("outside", p.Node, new Vector3(200, 0, 0), 40, 40).Color = new Color(1 / 255f, 1, 1);
        _s.Sprite("straddling", p.Node, new Vector3(60, 0, 0), 40, 40).Color = new Color(2 / 255f, 1, 1);
        _s.Sprite("inside", p.Node, Vector3.Zero, 40, 40).Color = new Color(3 / 255f, 1, 1);

        var quads = Quads(_s.Draw());

        Assert.Equal(new byte[] { 2, 3 }, quads.Select(q => q.Color.R).Order().ToArray());
        Assert.All(quads, q => Assert.Equal(new ClipRect(590, 310, 690, 410), q.Clip));
    }

    [Fact]
    public void Nested_panels_clip_by_the_overlap_and_a_non_clipping_child_keeps_its_parents_clip()
    {
        var outer = ClipPanel("Outer", Vector3.Zero, new Vector4(0, 0, 200, 200));
        var inner = ClipPanel("Inner", new Vector3(80, 0, 0), new Vector4(0, 0, 100, 50), parent: outer);
        var plain = _s.Panel("Plain", inner.Node);
        plain.Node.LocalPosition = new Vector3(0, 0, 0);
        _s.Sprite("a", inner.Node, Vector3.Zero, 10, 10).Color = new Color(1 / 255f, 1, 1);
        _s.Sprite("b", plain.Node, Vector3.Zero, 10, 10).Color = new Color(2 / 255f, 1, 1);

        var quads = Quads(_s.Draw());

        // Inner spans x 30..130 in the outer's space, the outer ends at 100.
        var expected = new ClipRect(670, 335, 740, 385);
        Assert.Equal(2, quads.Count);
        Assert.All(quads, q => Assert.Equal(expected, q.Clip));
    }

    [Fact]
    public void A_panel_without_clipping_draws_unclipped_and_culls_what_is_off_screen()
    {
        var p = _s.Panel("P");
        _s.Sprite("s", p.Node, new Vector3(630, 0, 0), 40, 10);
        // Wholly off the screen: culled, though nothing clips it.
        _s.Sprite("off", p.Node, new Vector3(700, 0, 0), 40, 10);
        var list = _s.Draw();
        Assert.Equal(1, list.QuadCount);
        Assert.False(list.Commands[0].Clip.IsClipping);
    }

    [Fact]
    public void Soft_clip_softness_is_given_in_screen_pixels_at_the_roots_scale()
    {
        _s.Screen.Width = 1920;
        _s.Screen.Height = 1080;
        var p = ClipPanel("P", Vector3.Zero, new Vector4(0, 0, 100, 100), UiClipping.SoftClip);
        p.ClipSoftness = new Vector2(4, 8);
        _s.Sprite("s", p.Node, Vector3.Zero, 10, 10);

        var clip = _s.Draw().Commands[0].Clip;

        Assert.Equal(new ClipRect(885, 465, 1035, 615, 6, 12), clip);
        Assert.True(clip.IsSoft);
    }

    [Theory]
    // content min, content max -> the movement that brings it inside a 200 x 100 region around the origin
    [InlineData(-50, -20, 50, 20, 0, 0)]
    [InlineData(-50, -80, 50, -40, 0, 30)]
    [InlineData(120, 0, 140, 10, -40, 0)]
    [InlineData(-100, -200, 100, 10, 0, 40)]
    [InlineData(-100, -10, 100, 200, 0, -40)]
    public void Constrain_offset_brings_a_rectangle_inside_the_clip(float x0, float y0, float x1, float y1, float dx, float dy)
    {
        var p = ClipPanel("P", Vector3.Zero, new Vector4(0, 0, 200, 100));
        var offset = p.CalculateConstrainOffset(new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.Equal(new Vector3(dx, dy, 0), offset);
    }

    [Fact]
    public void View_size_is_the_clip_size_or_the_screen_in_interface_units()
    {
        var clipped = ClipPanel("C", Vector3.Zero, new Vector4(0, 0, 300, 120));
        var plain = _s.Panel("Plain");
        _s.Screen.Width = 1920;
        _s.Screen.Height = 1080;
        Assert.Equal(new Vector2(300, 120), clipped.GetViewSize());
        Assert.Equal(new Vector2(1280, 720), plain.GetViewSize());
    }
}
