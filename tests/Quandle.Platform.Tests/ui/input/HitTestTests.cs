using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Input;

public sealed class HitTestTests : IDisposable
{
    private readonly InputScene _s = new();

    public void Dispose() => _s.Dispose();

    private Node? HitAt(float x, float y)
    {
        _s.Ui.Draw();
        return _s.Events.Raycast(InputScene.At(x, y)).Node;
    }

    [Theory]
    // A 200 x 20 bar turned 90 degrees about z stands upright: hit along y, missed along x.
    [InlineData(0f, 0f, 90f, 1f, 0f, 90f, true)]
    [InlineData(0f, 0f, 90f, 1f, 90f, 0f, false)]
    // Turned 60 degrees about y it looks half as wide.
    [InlineData(0f, 60f, 0f, 1f, 45f, 0f, true)]
    [InlineData(0f, 60f, 0f, 1f, 55f, 0f, false)]
    // Scaled twice as large its box reaches 200 units out.
    [InlineData(0f, 0f, 0f, 2f, 190f, 0f, true)]
    [InlineData(0f, 0f, 0f, 2f, 210f, 0f, false)]
    // Turned 45 degrees about z: the bar lies along the diagonal.
    [InlineData(0f, 0f, 45f, 1f, 60f, 60f, true)]
    [InlineData(0f, 0f, 45f, 1f, 60f, -60f, false)]
    public void Boxes_are_hit_in_the_nodes_own_space(float rx, float ry, float rz, float scale, float x, float y, bool hit)
    {
        var holder = _s.Engine.CreateNode("holder", _s.Root);
        holder.LocalScale = new Vector3(scale, scale, 1);
        var bar = _s.Engine.CreateNode("bar", holder);
        bar.LocalEulerAngles = new Vector3(rx, ry, rz);
        UiBoxCollider.Add(bar, new Vector3(200, 20, 1));
        Assert.Equal(hit, HitAt(x, y) == bar);
    }

    [Fact]
    public void Box_centre_offsets_the_box_and_a_widget_gives_its_rectangle()
    {
        var n = _s.Engine.CreateNode("n", _s.Root);
        var c = UiBoxCollider.Add(n, new Vector3(40, 40, 1));
        c.Center = new Vector3(100, 0, 0);
        Assert.Null(HitAt(0, 0));
        Assert.Equal(n, HitAt(110, 10));

        var sprite = _s.Ui.Sprite("s", _s.Root, new Vector3(-300, 0, 0), 60, 30);
        sprite.Pivot = UiPivot.Left;
        var fitted = sprite.Node.AddComponent<UiBoxCollider>();
        Assert.Equal(new Vector3(60, 30, 1), fitted.Size);
        Assert.Equal(sprite.Node, HitAt(-250, 10));
        Assert.Null(HitAt(-310, 0));
    }

    [Fact]
    public void Clipping_panels_cut_hits_at_their_regions_nested_panels_by_both()
    {
        var outer = _s.Ui.Panel("outer");
        outer.Clipping = UiClipping.HardClip;
        outer.BaseClipRegion = new Vector4(0, 0, 200, 200);
        var inner = _s.Ui.Panel("inner", outer.Node, depth: 1);
        inner.Clipping = UiClipping.SoftClip;
        inner.BaseClipRegion = new Vector4(100, 0, 200, 100);
        var wide = _s.Touchable("wide", inner.Node, Vector3.Zero, 600, 600);

        Assert.Equal(wide.Node, HitAt(50, 20));
        Assert.Null(HitAt(150, 20));   // inside inner, outside outer
        Assert.Null(HitAt(-50, 20));   // inside outer, outside inner
        Assert.Null(HitAt(50, 70));    // above inner's region

        // The clip offset moves the region; a panel that does not clip cuts nothing.
        outer.ClipOffset = new Vector2(100, 0);
        Assert.Equal(wide.Node, HitAt(150, 20));
        inner.Clipping = UiClipping.ConstrainButDontClip;
        outer.Clipping = UiClipping.None;
        Assert.Equal(wide.Node, HitAt(-250, 250));
    }

    [Fact]
    public void The_topmost_by_panel_depth_then_widget_depth_then_tree_order_wins()
    {
        var low = _s.Ui.Panel("low", depth: 1);
        var high = _s.Ui.Panel("high", depth: 2);
        var deepWidget = _s.Touchable("deepWidget", low.Node, Vector3.Zero, 100, 100, depth: 50);
        var inHigh = _s.Touchable("inHigh", high.Node, Vector3.Zero, 100, 100, depth: 0);
        Assert.Equal(inHigh.Node, HitAt(0, 0));
        high.Depth = 0;
        Assert.Equal(deepWidget.Node, HitAt(0, 0));

        // Same panel: widget depth, then the later sibling.
        var a = _s.Touchable("a", low.Node, new Vector3(300, 0, 0), 100, 100, depth: 3);
        var b = _s.Touchable("b", low.Node, new Vector3(300, 0, 0), 100, 100, depth: 2);
        Assert.Equal(a.Node, HitAt(300, 0));
        b.Depth = 3;
        Assert.Equal(b.Node, HitAt(300, 0));

        // A collider without a widget ranks by the lowest widget below it, so its own children stay on top.
        var group = _s.Engine.CreateNode("group", low.Node);
        group.LocalPosition = new Vector3(-300, 0, 0);
        UiBoxCollider.Add(group, new Vector3(300, 300, 1));
        var child = _s.Touchable("child", group, Vector3.Zero, 50, 50, depth: 4);
        _s.Ui.Sprite("decor", group, new Vector3(100, 100, 0), 20, 20, depth: 9);
        Assert.Equal(child.Node, HitAt(-300, 0));
        Assert.Equal(group, HitAt(-300, 100));

        // Equal panel depths: the panel later in the tree draws on top, whatever the widget depths.
        var p1 = _s.Ui.Panel("p1", depth: 5);
        var p2 = _s.Ui.Panel("p2", depth: 5);
        _s.Touchable("inP1", p1.Node, new Vector3(0, 250, 0), 80, 80, depth: 100);
        var inP2 = _s.Touchable("inP2", p2.Node, new Vector3(0, 250, 0), 80, 80, depth: 0);
        Assert.Equal(inP2.Node, HitAt(0, 250));
    }

    [Fact]
    public void Hidden_inactive_disabled_and_masked_nodes_are_never_hit_and_come_back()
    {
        var panel = _s.Ui.Panel("p");
        var under = _s.Touchable("under", panel.Node, Vector3.Zero, 100, 100, depth: 0);
        var top = _s.Touchable("top", panel.Node, Vector3.Zero, 100, 100, depth: 1);
        Assert.Equal(top.Node, HitAt(0, 0));

        top.Node.LocalPosition = new Vector3(0, 0, 100000);
        Assert.Equal(under.Node, HitAt(0, 0));
        top.Node.LocalPosition = new Vector3(0, 0, 9999);
        Assert.Equal(top.Node, HitAt(0, 0));
        top.Node.LocalPosition = Vector3.Zero;

        top.Node.SetActive(false);
        Assert.Equal(under.Node, HitAt(0, 0));
        top.Node.SetActive(true);
        top.Node.GetComponent<UiBoxCollider>()!.Enabled = false;
        Assert.Equal(under.Node, HitAt(0, 0));
        top.Node.GetComponent<UiBoxCollider>()!.Enabled = true;
        Assert.Equal(top.Node, HitAt(0, 0));

        // The camera's event mask: layer 5 is left out, so the top node lets the touch through.
        top.Node.Layer = 5;
        _s.Ui.Camera.EventMask = ~(1 << 5);
        Assert.Equal(under.Node, HitAt(0, 0));
        _s.Ui.Camera.EventMask = 0;
        Assert.Null(HitAt(0, 0));
        _s.Ui.Camera.EventMask = -1;
        Assert.Equal(top.Node, HitAt(0, 0));

        // A parent parked at the hidden z takes its children with it (beyond the camera's far limit).
        panel.Node.LocalPosition = new Vector3(0, 0, 100000);
        Assert.Null(HitAt(0, 0));
    }

    [Fact]
    public void The_camera_with_the_highest_depth_answers_first()
    {
        var tipsRoot = _s.Engine.CreateNode("Tips Root");
        tipsRoot.AddComponent<UiRoot>();
        var tipsCamera = _s.Engine.CreateNode("Tips Camera", tipsRoot).AddComponent<UiCamera>();
        tipsCamera.Depth = 1;
        tipsCamera.CullingMask = tipsCamera.EventMask = 1 << 8;
        _s.Ui.Camera.CullingMask = _s.Ui.Camera.EventMask = ~(1 << 8);

        var view = _s.Touchable("view", _s.Root, Vector3.Zero, 100, 100, depth: 100);
        var tip = _s.Touchable("tip", tipsRoot, Vector3.Zero, 100, 100);
        tip.Node.Layer = 8;
        Assert.Equal(tip.Node, HitAt(0, 0));
        Assert.Equal(tipsCamera, _s.Events.Raycast(InputScene.At(0, 0)).Camera);
        tipsCamera.Enabled = false;
        Assert.Equal(view.Node, HitAt(0, 0));
    }

    public static TheoryData<string> ChangesAfterAHit => new()
    {
        "parent moved", "parent turned", "parent scaled", "own size", "own centre", "layer", "hidden z",
        "reparented", "second collider removed", "other collider removed", "parent deactivated",
    };

    // Each change comes after the box has been hit once, so that the hit test has seen the box as it was:
    // afterwards the box is hit where it is now and missed where it was.
    [Theory]
    [MemberData(nameof(ChangesAfterAHit))]
    public void A_change_after_a_hit_moves_the_box_with_it(string change)
    {
        var neighbour = UiBoxCollider.Add(_s.Engine.CreateNode("neighbour", _s.Root), new Vector3(10, 10, 1));
        neighbour.Node.LocalPosition = new Vector3(300, 300, 0);
        var holder = _s.Engine.CreateNode("holder", _s.Root);
        var other = _s.Engine.CreateNode("other", _s.Root);
        other.LocalPosition = new Vector3(-400, 0, 0);
        var box = _s.Engine.CreateNode("box", holder);
        box.LocalPosition = new Vector3(100, 0, 0);
        var collider = UiBoxCollider.Add(box, new Vector3(40, 20, 1));
        Assert.Equal(box, HitAt(100, 0));
        Assert.Equal(box, HitAt(115, 0));

        Vector2? hit = new Vector2(100, 200);
        var miss = new Vector2(100, 0);
        switch (change)
        {
            case "parent moved": holder.LocalPosition = new Vector3(0, 200, 0); break;
            case "parent turned": holder.LocalEulerAngles = new Vector3(0, 0, 90); hit = new Vector2(0, 100); break;
            case "parent scaled": holder.LocalScale = new Vector3(3, 3, 1); hit = new Vector2(300, 0); break;
            case "own size": collider.Size = new Vector3(10, 20, 1); hit = new Vector2(100, 0); miss = new Vector2(115, 0); break;
            case "own centre": collider.Center = new Vector3(0, -100, 0); hit = new Vector2(100, -100); break;
            case "layer": box.Layer = 3; _s.Ui.Camera.EventMask = ~(1 << 3); hit = null; break;
            case "hidden z": box.LocalPosition = new Vector3(100, 0, 100000); hit = null; break;
            case "reparented": box.SetParent(other, worldPositionStays: false); hit = new Vector2(-300, 0); break;
            case "second collider removed":
                var second = UiBoxCollider.Add(box, new Vector3(40, 20, 1));
                second.Center = new Vector3(0, 100, 0);
                Assert.Equal(box, HitAt(100, 100));
                _s.Engine.DestroyImmediate(second);
                holder.LocalPosition = new Vector3(0, 200, 0);
                miss = new Vector2(100, 300);
                break;
            case "other collider removed":
                // The box, registered last, moves into the place of the collider taken out, with its change pending.
                holder.LocalPosition = new Vector3(0, 200, 0);
                neighbour.Enabled = false;
                Assert.Null(HitAt(300, 300));
                neighbour.Enabled = true;
                Assert.Equal(neighbour.Node, HitAt(300, 300));
                break;
            case "parent deactivated":
                holder.SetActive(false);
                Assert.Null(HitAt(100, 0));
                holder.LocalPosition = new Vector3(0, 200, 0);
                holder.SetActive(true);
                break;
        }
        if (hit is Vector2 h) Assert.Equal(box, HitAt(h.X, h.Y));
        Assert.Null(HitAt(miss.X, miss.Y));
    }
}
