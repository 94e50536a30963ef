namespace Quandle.Platform.Ui;

/// <summary>Changes the width of its node's widget between two whole-unit widths; nothing happens on a node without a widget.</summary>
public sealed class UiTweenWidth : UiValueTweener<int>
{
    private UiWidget? _widget;

    public UiTweenWidth()
    {
        From = 100;
        To = 100;
    }

    public override int Value
    {
        get => Widget?.Width ?? 0;
        set
        {
            var w = Widget;
            if (w is not null) w.Width = value;
        }
    }

    private UiWidget? Widget
    {
        get
        {
            if (_widget is null || _widget.IsDestroyed) _widget = Node.GetComponent<UiWidget>();
            return _widget;
        }
    }

    protected override int Interpolate(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);
}
