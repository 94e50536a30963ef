using System.Numerics;
using Quandle.Platform.App;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Loaders;

/// <summary>The toolkit's other components as templates give them: root, camera, panel, progress bar, grid, alpha animation, atlas.</summary>
public sealed class ComponentLoaderTests : LoaderFixture
{
    [Fact]
    public void A_root_and_its_camera_take_design_size_fit_masks_limits_and_viewport()
    {
        var root = Read("""
            { "format": 1, "root": { "name": "Screen", "components": [ { "type": "UIRoot", "designWidth": 640, "designHeight": 360, "fitWidth": false } ],
              "children": [ { "name": "Camera", "components": [ { "type": "UICamera", "cullingMask": [0, 5], "eventMask": 32, "depth": 3,
                "nearClip": -50, "farClip": 500, "viewport": [0.5, 0, 0.5, 1] } ] } ] } }
            """).Instantiate(S.Engine);
        var r = root.GetComponent<UiRoot>()!;
        Assert.Equal((640, 360, false, true), (r.DesignWidth, r.DesignHeight, r.FitWidth, r.FitHeight));
        Assert.Equal(2f, r.PixelScale); // the screen is 1280 x 720 and only the height fits
        var c = root.Find("Camera")!.GetComponent<UiCamera>()!;
        Assert.Equal((1 << 0 | 1 << 5, 1 << 5, 3, -50f, 500f), (c.CullingMask, c.EventMask, c.Depth, c.NearClip, c.FarClip));
        Assert.Equal(new ScreenRect(0.5f, 0, 0.5f, 1), c.Viewport);
        Assert.True(c.Sees(5) && !c.Sees(4) && c.TakesEventsFrom(5) && !c.TakesEventsFrom(0));

        var plain = Read("""{ "format": 1, "root": { "name": "Screen", "components": [ { "type": "UIRoot" }, { "type": "UICamera", "cullingMask": -1 } ] } }""")
            .Instantiate(S.Engine);
        var pr = plain.GetComponent<UiRoot>()!;
        Assert.Equal((1280, 720, true, true), (pr.DesignWidth, pr.DesignHeight, pr.FitWidth, pr.FitHeight));
        var pc = plain.GetComponent<UiCamera>()!;
        Assert.Equal((-1, -1, 0, -10000f, 10000f, new ScreenRect(0, 0, 1, 1)), (pc.CullingMask, pc.EventMask, pc.Depth, pc.NearClip, pc.FarClip, pc.Viewport));
    }

    [Fact]
    public void A_panel_takes_depth_alpha_clipping_region_offset_and_softness_and_clips_by_them()
    {
        var node = Make("""
            { "format": 1, "root": { "name": "View", "components": [
                { "type": "UIPanel", "depth": 4, "alpha": 0.5, "clipping": "SoftClip", "clipRegion": [10, 20, 200, 100], "clipOffset": [5, -5], "clipSoftness": [8, 6] } ],
              "children": [ { "name": "Box", "components": [ { "type": "UISprite", "atlas": "widgets", "sprite": "Star", "width": 400, "height": 400 } ] } ] } }
            """);
        var p = node.GetComponent<UiPanel>()!;
        Assert.Equal((4, 0.5f, UiClipping.SoftClip), (p.Depth, p.Alpha, p.Clipping));
        Assert.Equal((new Vector4(10, 20, 200, 100), new Vector2(5, -5), new Vector2(8, 6)), (p.BaseClipRegion, p.ClipOffset, p.ClipSoftness));
        var frame = S.Draw();
        var cmd = Assert.Single(frame.Commands.ToArray());
        // The region moved by the offset, in screen pixels (origin top left): centre (15, 15) in design units.
        Assert.Equal((640 + 15 - 100, 360 - 15 - 50, 200, 100, 8, 6), ((int)cmd.Clip.Left, (int)cmd.Clip.Top, (int)cmd.Clip.Width, (int)cmd.Clip.Height, (int)cmd.Clip.SoftnessX, (int)cmd.Clip.SoftnessY));
        Assert.Equal(4, cmd.PanelDepth);

        var plain = MakeOne<UiPanel>("""{ "type": "UIPanel" }""");
        Assert.Equal((0, 1f, UiClipping.None), (plain.Depth, plain.Alpha, plain.Clipping));
    }

    [Fact]
    public void A_progress_bar_shows_its_value_on_the_foreground_it_names_even_one_given_its_sprite_later()
    {
        var node = Make("""
            { "format": 1, "root": { "name": "View", "children": [
              { "name": "Bar", "components": [ { "type": "UIProgressBar", "foreground": "Bar/Fill", "value": 0.8, "maxValue": 0.6, "direction": "RightToLeft" } ],
                "children": [ { "name": "Back", "components": [ { "type": "UISprite", "atlas": "widgets", "sprite": "Star" } ] },
                              { "name": "Fill", "components": [ { "type": "UISprite", "atlas": "widgets", "sprite": "Star" } ] } ] },
              { "name": "Steps", "components": [ { "type": "UIProgressBar", "value": 0.3, "steps": 5, "direction": 2 } ],
                "children": [ { "name": "Fill", "components": [ { "type": "UITexture", "texture": "checker" } ] } ] } ] } }
            """);
        var bar = node.Find("Bar")!.GetComponent<UiProgressBar>()!;
        var fill = node.Find("Bar/Fill")!.GetComponent<UiSprite>()!;
        Assert.Same(fill, bar.Foreground);
        Assert.Equal((0.6f, 0.6f, UiProgressBar.Direction.RightToLeft), (bar.Value, bar.MaxValue, bar.FillDirection)); // capped
        Assert.True(Vector4.Distance(new Vector4(0.4f, 0, 1, 1), fill.DrawRegion) < 1e-5f, $"draw region {fill.DrawRegion}");

        // Without a reference the bar takes the first sprite or texture below it; five steps snap 0.3 to 0.25.
        var steps = node.Find("Steps")!.GetComponent<UiProgressBar>()!;
        Assert.Same(node.Find("Steps/Fill")!.GetComponent<UiTexture>(), steps.Foreground);
        Assert.Equal((0.25f, 5, UiProgressBar.Direction.BottomToTop), (steps.Value, steps.NumberOfSteps, steps.FillDirection));
        Assert.Equal(new Vector4(0, 0, 1, 0.25f), steps.Foreground!.DrawRegion);
    }

    [Fact]
    public void A_foreground_without_a_sprite_fails_the_instance_naming_the_bar_and_the_field()
    {
        var t = Read("""
            { "format": 1, "root": { "name": "View", "components": [ { "type": "UIProgressBar", "foreground": "Label" } ],
              "children": [ { "name": "Label", "components": [ { "type": "UILabel" } ] } ] } }
            """);
        int before = S.Root.ChildCount;
        var ex = Assert.Throws<InvalidOperationException>(() => t.Instantiate(S.Root));
        Assert.Contains("UIProgressBar of node 'View', field 'foreground': the node 'Label' has no sprite or texture widget", ex.Message);
        S.Engine.Step(0.01f);
        Assert.Equal(before, S.Root.ChildCount); // nothing of the failed instance stays
    }

    [Fact]
    public void A_grid_lays_its_children_out_by_its_fields_before_the_first_frame()
    {
        var node = Make("""
            { "format": 1, "root": { "name": "View", "components": [
                { "type": "UIGrid", "arrangement": "Vertical", "sorting": "Alphabetic", "pivot": "TopLeft", "cellWidth": 50, "cellHeight": 30, "maxPerLine": 2, "hideInactive": false } ],
              "children": [ { "name": "c" }, { "name": "a" }, { "name": "d", "active": false }, { "name": "b" } ] } }
            """);
        var g = node.GetComponent<UiGrid>()!;
        Assert.Equal((UiGrid.ArrangementKind.Vertical, UiGrid.SortingKind.Alphabetic, 50f, 30f, 2, false),
            (g.Arrangement, g.Sorting, g.CellWidth, g.CellHeight, g.MaxPerLine, g.HideInactive));
        S.Draw();
        // Columns of two, in name order: a b | c d.
        Vector3 At(string n) => node.Find(n)!.LocalPosition;
        Assert.Equal((new Vector3(0, 0, 0), new Vector3(0, -30, 0), new Vector3(50, 0, 0), new Vector3(50, -30, 0)), (At("a"), At("b"), At("c"), At("d")));
    }

    [Fact]
    public void An_alpha_animation_fades_the_widget_of_its_node_and_an_atlas_component_carries_its_atlas()
    {
        var node = Make("""
            { "format": 1, "root": { "name": "View", "components": [
                { "type": "UISprite", "atlas": "widgets", "sprite": "dot" }, { "type": "UIAnimatedAlpha", "alpha": 0.25 } ] } }
            """);
        Assert.Equal(0.25f, node.GetComponent<UiAnimatedAlpha>()!.Alpha);
        S.Draw();
        Assert.Equal(0.25f, node.GetComponent<UiSprite>()!.Alpha);

        var atlasNode = Read("""{ "format": 1, "root": { "name": "widgets_atlas", "components": [ { "type": "UIAtlas", "atlas": "widgets", "pixelSize": 2 } ] } }""")
            .Instantiate(S.Engine);
        var atlas = UiAtlas.Of(atlasNode)!;
        Assert.Equal(("widgets", 3, 2f), (atlas.Name, atlas.Count, atlas.PixelSize));
        Assert.Equal(new[] { "frame", "dot", "Star" }, atlas.GetSpriteNames());
        // A sprite of the same atlas asset draws from that atlas, at its pixel size.
        var dot = MakeOne<UiSprite>("""{ "type": "UISprite", "atlas": "widgets", "sprite": "dot" }""");
        Assert.Same(atlas, dot.Atlas);
        Assert.Equal((20, 24), (dot.Width, dot.Height));
    }
}
