using System.Numerics;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui;

[Collection(AllocationCollection.Name)]
public sealed class SteadyFrameTests : IDisposable
{
    private readonly UiScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_frame_in_which_nothing_changed_rebuilds_no_geometry_and_allocates_nothing()
    {
        _s.Ui.DefaultFont = UiFont.FromSystem("DejaVu Sans");
        for (int p = 0; p < 4; p++)
        {
            var panel = _s.Panel($"P{p}", depth: p);
            panel.Clipping = UiClipping.SoftClip;
            panel.BaseClipRegion = new Vector4(0, 0, 400, 300);
            for (int i = 0; i < 50; i++)
            {
                var s = _s.Sprite($"s{i}", panel.Node, new Vector3(i * 5 - 100, i * 3 - 50, 0), 30, 30, i % 2 == 0 ? "white" : "frame", depth: i % 7);
                if (i % 2 == 1) s.Type = UiSpriteType.Sliced;
            }
            for (int i = 0; i < 5; i++) _s.Label($"l{i}", panel.Node, $"[ff0000]{p}[-] label {i}").Effect = UiLabelEffect.Outline;
        }
        _s.Draw();
        _s.Draw();
        var ui = _s.Ui;
        Assert.Equal(220, ui.WidgetCount);

        void Frame()
        {
            ui.Refresh();
            ui.BuildDrawList();
            _s.Renderer.BeginFrame(default);
            _s.Renderer.Draw(ui.DrawList);
            _s.Renderer.EndFrame();
        }
        for (int f = 0; f < 20; f++) Frame(); // warm: lists reach their size, lazy caches fill

        int rebuilds = 0;
        void SteadyFrame()
        {
            ui.Refresh();
            rebuilds += ui.GeometryRebuilds;
            ui.BuildDrawList();
            _s.Renderer.BeginFrame(default);
            _s.Renderer.Draw(ui.DrawList);
            _s.Renderer.EndFrame();
        }
        // Warm the frame's code first: compiling it (or recompiling it hotter) may allocate on this thread.
        for (int f = 0; f < 50; f++) SteadyFrame();
        rebuilds = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 20; f++) SteadyFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(0, rebuilds);
        Assert.True(ui.DrawList.QuadCount > 220);

        // One change rebuilds exactly that widget.
        _s.Root.Find("P1/s3")!.GetComponent<UiSprite>()!.Color = new Render.Color(1, 0, 0);
        ui.Refresh();
        Assert.Equal(1, ui.GeometryRebuilds);
    }
}
