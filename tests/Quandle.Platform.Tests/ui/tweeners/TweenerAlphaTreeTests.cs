using System.Numerics;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Tweeners;

/// <summary>Faded panels and widgets pass their alpha down the tree to what they hold, as the toolkit draws it.</summary>
public sealed class TweenerAlphaTreeTests : TweenerFixture
{
    [Fact]
    public void A_panel_alpha_tween_fades_every_widget_below_it_times_their_own_alphas()
    {
        var panel = S.Panel("p");
        var fade = panel.Node.AddComponent<UiTweenAlpha>();
        fade.From = 1f;
        fade.To = 0f;
        fade.Duration = 1f;
        var parent = S.Sprite("parent", panel.Node, new Vector3(-200, 0, 0), 40, 40);
        parent.Alpha = 0.5f;
        var child = S.Sprite("child", parent.Node, new Vector3(400, 0, 0), 40, 40);
        var childFade = child.Node.AddComponent<UiTweenAlpha>();
        childFade.From = 1f;
        childFade.To = 0.5f;
        childFade.Duration = 1f;

        Advance(0.5f);
        Assert.Equal(0.5f, panel.Alpha, 4);
        Assert.Equal(0.25f, parent.FinalAlpha, 4);
        Assert.Equal(0.75f, child.Alpha, 4);
        Assert.Equal(0.5f * 0.5f * 0.75f, child.FinalAlpha, 4);

        // The vertex colours drawn this frame carry the same products.
        var quads = DrawListAssert.Quads(S.Frame);
        var parentQuad = Assert.Single(quads, q => q.Min.X < 640);
        var childQuad = Assert.Single(quads, q => q.Min.X > 640);
        Assert.Equal((byte)MathF.Round(0.25f * 255), parentQuad.Color.A);
        Assert.Equal((byte)MathF.Round(0.1875f * 255), childQuad.Color.A);

        Advance(0.5f);
        Assert.Equal(0f, child.FinalAlpha, 4);
    }
}
