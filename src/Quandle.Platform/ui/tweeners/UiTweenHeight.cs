namespace Quandle.Platform.Ui;

/// <summary>Changes the height of its node's widget between two whole-unit heights; nothing happens on a node without a widget.</summary>
public sealed class UiTweenHeight : UiValueTweener<int>
{
    private UiWidget? _widget;

    public UiTweenHeight()
    {
        From = 100;
        To = 100;
    }

    public override int Value
    {
        get => Widget?.Height ?? 0;
        set
        {
            var w = Widget;
            if (w is not null) w.Height = value;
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
