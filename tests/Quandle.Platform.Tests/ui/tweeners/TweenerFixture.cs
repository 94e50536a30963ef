using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Tweeners;

/// <summary>An interface scene on the virtual clock, with helpers to add tweeners and step whole frames.</summary>
public abstract class TweenerFixture : IDisposable
{
    /// <summary>A frame length that adds up exactly in binary, so factors land on round values.</summary>
    protected const float Frame = 0.125f;

    protected TweenerFixture() => S = new UiScene();

    protected UiScene S { get; }

    protected Engine E => S.Engine;

    public void Dispose() => S.Dispose();

    protected Node NewNode(string name = "n", Node? parent = null) => E.CreateNode(name, parent ?? S.Root);

    /// <summary>A disabled position tweener from (0, 0, 0) to (100, 0, 0): its x reads as 100 times the shaped factor.</summary>
    protected UiTweenPosition Mover(Node node, float duration = 1f, UiTweenStyle style = UiTweenStyle.Once, int group = 0, float delay = 0f)
    {
        var tw = node.AddComponent<UiTweenPosition>();
        tw.Enabled = false;
        tw.From = Vector3.Zero;
        tw.To = new Vector3(100, 0, 0);
        tw.Duration = duration;
        tw.Style = style;
        tw.Group = group;
        tw.Delay = delay;
        return tw;
    }

    /// <summary>Steps frames of <see cref="Frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    protected void Advance(float seconds, float dt = Frame)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) E.Step(dt);
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
