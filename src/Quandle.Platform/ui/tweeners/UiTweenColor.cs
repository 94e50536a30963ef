using Quandle.Platform.Render;

namespace Quandle.Platform.Ui;

/// <summary>
/// Tints its node's widget between two colours. On a node with a panel and no widget only the alpha of
/// the colours is used, as the panel's alpha. Channels are kept within 0..1 when an ease overshoots.
/// </summary>
public sealed class UiTweenColor : UiValueTweener<Color>
{
    private UiAlphaTarget? _target;

    public UiTweenColor()
    {
        From = Color.White;
        To = Color.White;
    }

    public override Color Value
    {
        get
        {
            var t = Target;
            var w = t.Widget;
            var c = w?.Color ?? Color.White;
            return c with { A = t.Alpha };
        }
        set
        {
            var t = Target;
            var w = t.Widget;
            var c = new Color(Math.Clamp(value.R, 0f, 1f), Math.Clamp(value.G, 0f, 1f), Math.Clamp(value.B, 0f, 1f), Math.Clamp(value.A, 0f, 1f));
            if (w is not null) w.Color = c;
            // The alpha goes where an alpha tweener would put it (the animated alpha or the panel when there is one).
            t.Alpha = c.A;
        }
    }

    private UiAlphaTarget Target => _target ??= new UiAlphaTarget(this);

    protected override Color Interpolate(Color from, Color to, float t) => Color.Lerp(from, to, t);
}
