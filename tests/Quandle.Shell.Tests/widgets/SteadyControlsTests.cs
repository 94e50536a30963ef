/*
 * Builds one of each control that does work every frame, starts them and runs 120 frames to get
 * past one-time costs. The thread's allocation counter is then read around 60 more frames and must
 * not move. Since idle controls would pass as well, a last check confirms that a frame animation,
 * the progress move and the ring were still running.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The controls that work every frame (rings, fills, the travelling effect, a progress move, frame animations, the safe screen) allocate nothing while they run.</summary>
[Collection(ShellCollection.Name)]
public sealed class SteadyControlsTests : IDisposable
{
    private readonly ControlScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Frames_of_running_controls_allocate_nothing()
    {
        // A sprite has to be of the Filled type for its fill amount to be drawn, so ring and timer
        // are switched before their fill components start.
        var ring = _s.Sprite("ring", null, Vector3.Zero, 100, 100);
        ring.Type = UiSpriteType.Filled;
        ring.Node.AddComponent<UISpriteFillProgress>().StartProgress(60, null);
        var timer = _s.Sprite("timer", null, Vector3.Zero, 100, 100);
        timer.Type = UiSpriteType.Filled;
        timer.Node.AddComponent<UISpriteFill>().Play(60);
        var effect = timer.Node.AddComponent<ProgressEffectMoving>();
        effect.ProgressGo = _s.Engine.CreateNode("spark", timer.Node);
        _s.Sprite("animated", null, Vector3.Zero, 50, 50).Node.AddComponent<UIAnimatedFill>().fillAmount = 0.4f;
        var bar = _s.Engine.CreateNode("bar", _s.Root).AddComponent<UiProgressBar>();
        bar.Foreground = _s.Sprite("fill", bar.Node, Vector3.Zero, 200, 20);
        var move = bar.Node.AddComponent<UIProgressFillAmount>();
        move.isAlwaysForward = true;
        var chip = _s.Sprite("chip", null, Vector3.Zero, 10, 6, "sliderchip_01");
        var frames = chip.Node.AddComponent<UiSpriteAnimation>();
        frames.NamePrefix = "sliderchip_";
        // The safe screen goes on the scene's existing camera node; Single fails the test if there
        // is not exactly one.
        _s.Root.Children.Single(c => c.Name == "Camera").AddComponent<UISafeScreen>();
        var count = _s.Engine.CreateNode("wallet", _s.Root);
        count.AddComponent<UiLabel>();
        count.AddComponent<UILbNumAnim>();
        _s.Frames(2);
        move.Play(60, 0.1f, false);

        _s.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _s.Frames(60);
        // Read before the asserts so that nothing they allocate is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(frames.IsPlaying && move.Enabled && ring.FillAmount < 1, "the controls were running");
    }
}
