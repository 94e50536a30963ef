namespace Quandle.Platform.Ui;

/// <summary>
/// Fades its node between two alphas (0..1): the alpha of its widget, or of its panel on a panel node
/// (everything the panel draws fades with it, since alphas multiply down the tree), or of its
/// alpha-animation component when it has one.
/// </summary>
public sealed class UiTweenAlpha : UiValueTweener<float>
{
    private UiAlphaTarget? _target;

    public UiTweenAlpha()
    {
        From = 1f;
        To = 1f;
    }

    public override float Value
    {
        get => Target.Alpha;
        set => Target.Alpha = value;
    }

    private UiAlphaTarget Target => _target ??= new UiAlphaTarget(this);

    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;
}
