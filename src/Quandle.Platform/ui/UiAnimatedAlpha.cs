using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Gives its alpha to the widget and the panel of its node after every update, so an animation (a tween
/// of <see cref="Alpha"/>) can fade them.
/// </summary>
public sealed class UiAnimatedAlpha : Component
{
    private static readonly CopiedSettings<UiAnimatedAlpha> s_copied = CopiedSettings.Of<UiAnimatedAlpha>()
        .Value(nameof(Alpha), (from, to) => to.Alpha = from.Alpha);

    protected internal override CopiedSettings Copied => s_copied;

    private UiWidget? _widget;
    private UiPanel? _panel;

    public float Alpha { get; set; } = 1f;

    protected override void OnEnable()
    {
        _widget = Node.GetComponent<UiWidget>();
        _panel = Node.GetComponent<UiPanel>();
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        float a = Math.Clamp(Alpha, 0f, 1f);
        if (_widget.Exists()) _widget!.Alpha = a;
        if (_panel.Exists()) _panel!.Alpha = a;
    }
}
