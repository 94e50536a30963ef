using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;
using static Quandle.Platform.Tests.Ui.DrawListAssert;

namespace Quandle.Platform.Tests.Ui;

public sealed class DrawOrderTests : IDisposable
{
    private readonly UiScene _s = new();

    public void Dispose() => _s.Dispose();

    private static byte Red(Quad q) => q.Color.R;

    [Fact]
    public void Panels_draw_by_depth_and_widgets_by_depth_with_tree_order_breaking_ties()
    {
        // The panel made first has the larger depth; within a panel tree order and depth disagree.
        var top = _s.Panel("Top", depth: 5);
        var bottom = _s.Panel("Bottom", depth: 1);
        var a = _s.Sprite("a", top.Node, Vector3.Zero, 10, 10, depth: 2);
        var b = _s.Sprite("b", top.Node, Vector3.Zero, 10, 10, depth: 1);
        var c = _s.Sprite("c", bottom.Node, Vector3.Zero, 10, 10, depth: 9);
        var d = _s.Sprite("d", bottom.Node, Vector3.Zero, 10, 10, depth: 9);
        var e = _s.Sprite("e", bottom.Node, Vector3.Zero, 10, 10, depth: 0);
        // Mark each widget by its red channel to read the order back.
        (a.Color, b.Color, c.Color, d.Color, e.Color) = (Rgb(1), Rgb(2), Rgb(3), Rgb(4), Rgb(5));

        var order = Quads(_s.Draw()).Select(Red).ToArray();

        Assert.Equal(new byte[] { 5, 3, 4, 2, 1 }, order);
        Assert.Equal(new[] { bottom, top }, _s.Ui.Panels.ToArray());

        // A depth change re-sorts at the next frame.
        e.Depth = 10;
        Assert.Equal(new byte[] { 3, 4, 5, 2, 1 }, Quads(_s.Draw()).Select(Red).ToArray());
    }

    [Fact]
    public void Consecutive_widgets_of_one_texture_share_a_command_and_another_texture_splits_it()
    {
        var p = _s.Panel("P");
        _s.Sprite("s1", p.Node, Vector3.Zero, 10, 10, depth: 1);
        _s.Sprite("s2", p.Node, Vector3.Zero, 10, 10, depth: 2);
        _s.Sprite("s4", p.Node, Vector3.Zero, 10, 10, depth: 4);
        var tex = _s.Engine.CreateNode("t3", p.Node).AddComponent<UiTexture>();
        tex.Texture = new Texture(4, 4);
        tex.Depth = 3;

        var list = _s.Draw();
        var cmds = list.Commands.ToArray();

        Assert.Equal(3, cmds.Length);
        Assert.Equal(new[] { 2, 1, 1 }, cmds.Select(c => c.QuadCount).ToArray());
        Assert.Same(_s.Atlas.Texture, cmds[0].Texture);
        Assert.Same(tex.Texture, cmds[1].Texture);

        // Without the texture widget between them, the sprites are one batch.
        tex.Depth = 10;
        Assert.Equal(new[] { 3, 1 }, _s.Draw().Commands.ToArray().Select(c => c.QuadCount).ToArray());
    }

    [Fact]
    public void Alpha_multiplies_down_panels_and_widgets_into_the_vertex_colour()
    {
        var outer = _s.Panel("Outer");
        outer.Alpha = 0.5f;
        var parent = _s.Sprite("parent", outer.Node, Vector3.Zero, 10, 10);
        parent.Alpha = 0.5f;
        var inner = _s.Panel("Inner", parent.Node);
        inner.Alpha = 0.8f;
        var child = _s.Sprite("child", inner.Node, Vector3.Zero, 10, 10);
        child.Color = new Color(1, 1, 1, 0.5f);

        var quads = Quads(_s.Draw());

        Assert.Equal(2, quads.Count);
        Assert.Equal(64, quads[0].Color.A);  // 0.5 x 0.5
        Assert.Equal(26, quads[1].Color.A);  // 0.5 x 0.5 x 0.8 x 0.5 = 0.1
        Assert.Equal(0.1f, child.FinalAlpha, 3);
        // The same product when read outside the frame loop, from the tree.
        child.Node.SetParent(outer.Node);
        child.ParentHasChanged();
        Assert.Equal(0.25f, child.FinalAlpha, 3);
    }

    [Theory]
    [InlineData(1f, 0f, 0)]         // the widget's own alpha
    [InlineData(0f, 1f, 0)]         // its panel's
    [InlineData(0.03f, 0.03f, 0)]   // a product under the cut, though each is above it
    [InlineData(0.0005f, 1f, 0)]
    [InlineData(0.05f, 0.05f, 1)]   // 0.0025: faint, still drawn
    [InlineData(0.01f, 1f, 1)]
    public void Widgets_faded_to_nothing_are_left_out_of_the_draw_list(float widgetAlpha, float panelAlpha, int quads)
    {
        var p = _s.Panel("P");
        p.Alpha = panelAlpha;
        var faded = _s.Sprite("faded", p.Node, Vector3.Zero, 10, 10);
        faded.Alpha = widgetAlpha;
        _s.Sprite("other", _s.Panel("Q").Node, new Vector3(100, 0, 0), 10, 10);
        var drawn = Quads(_s.Draw());
        Assert.Equal(quads + 1, drawn.Count);
        Assert.Equal(quads + 1, _s.Frame.QuadCount);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(9999f, true)]
    [InlineData(10001f, false)]
    [InlineData(100000f, false)]
    [InlineData(-100000f, false)]
    public void Only_nodes_within_the_cameras_depth_range_are_drawn(float z, bool drawn)
    {
        var p = _s.Panel("P");
        _s.Sprite("s", p.Node, new Vector3(0, 0, z), 10, 10);
        Assert.Equal(drawn ? 1 : 0, _s.Draw().QuadCount);
    }

    [Fact]
    public void A_hidden_parent_hides_its_subtree_and_the_culling_mask_skips_layers()
    {
        var p = _s.Panel("P");
        var parent = _s.Engine.CreateNode("Hidden", p.Node);
        parent.LocalPosition = new Vector3(0, 0, 100000);
        _s.Sprite("child", parent, Vector3.Zero, 10, 10);
        var other = _s.Sprite("onLayer5", p.Node, Vector3.Zero, 10, 10);
        other.Node.Layer = 5;
        Assert.Equal(1, _s.Draw().QuadCount);

        _s.Camera.CullingMask = ~(1 << 5);
        Assert.Equal(0, _s.Draw().QuadCount);

        // Inactive nodes and disabled widgets draw nothing either.
        _s.Camera.CullingMask = -1;
        other.Enabled = false;
        Assert.Equal(0, _s.Draw().QuadCount);
    }

    [Fact]
    public void Widgets_without_a_panel_still_draw_beneath_every_panel()
    {
        var loose = _s.Sprite("loose", _s.Root, Vector3.Zero, 10, 10);
        loose.Color = Rgb(1);
        var p = _s.Panel("P", depth: -5);
        _s.Sprite("in", p.Node, Vector3.Zero, 10, 10).Color = Rgb(2);
        Assert.Null(loose.Panel);
        Assert.Equal(new byte[] { 2, 1 }, Quads(_s.Draw()).Select(Red).ToArray());
    }

    private static Color Rgb(int marker) => new(marker / 255f, 1, 1, 1);
}
