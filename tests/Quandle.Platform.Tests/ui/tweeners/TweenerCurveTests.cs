using Quandle.Platform.Tween;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Tweeners;

/// <summary>The ease or curve that shapes a tweener's factor, read through the value it writes while it plays.</summary>
public sealed class TweenerCurveTests : TweenerFixture
{
    private static readonly EaseCurve SmoothStep = new(new EaseKey(0, 0, 0, 0), new EaseKey(1, 1, 0, 0));

    // Rises to the end value at half time and comes back to the start by the end.
    private static readonly EaseCurve ThereAndBack = new(new EaseKey(0, 0, 2, 2), new EaseKey(0.5f, 1, 0, 0), new EaseKey(1, 0, -2, -2));

    public static TheoryData<string, Ease, float, float> Cases => new()
    {
        // curve name (or none), ease, seconds into a 1 s tween, x (100 x shaped factor)
        { "none", Ease.Linear, 0.25f, 25f },
        { "none", Ease.Unset, 0.25f, 25f },
        { "none", Ease.InQuad, 0.5f, 25f },
        { "none", Ease.OutQuad, 0.5f, 75f },
        { "none", Ease.InOutSine, 0.25f, 14.6447f },
        // Out-back overshoots past the end value half way: 1 + 0.25 * (1.70158 - 2.70158 / 2).
        { "none", Ease.OutBack, 0.5f, 108.7698f },
        { "smoothstep", Ease.Linear, 0.25f, 15.625f },
        { "smoothstep", Ease.InQuad, 0.25f, 15.625f }, // a curve replaces the ease
        { "there and back", Ease.Linear, 0.5f, 100f },
        { "there and back", Ease.Linear, 1f, 0f }, // a once tweener ends where its curve ends
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_value_follows_the_ease_or_the_curve(string curve, Ease ease, float seconds, float x)
    {
        var node = NewNode();
        var tw = Mover(node);
        tw.Ease = ease;
        tw.Curve = curve switch { "smoothstep" => SmoothStep, "there and back" => ThereAndBack, _ => null };
        tw.PlayForward();
        Advance(seconds);
        Near(x, node.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void Ping_pong_plays_the_curve_backwards_on_the_way_back()
    {
        var node = NewNode();
        var tw = Mover(node, style: UiTweenStyle.PingPong);
        tw.Ease = Ease.InQuad;
        tw.PlayForward();
        Advance(1.5f); // back at factor 0.5 going down
        Near(25f, node.LocalPosition.X);
        Advance(0.25f); // factor 0.25
        Near(6.25f, node.LocalPosition.X);
    }
}
