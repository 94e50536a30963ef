using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>A tweener of one value of type <typeparamref name="T"/> between <see cref="From"/> and <see cref="To"/>.</summary>
public abstract class UiValueTweener<T> : UiTweener where T : struct
{
    protected static readonly CopiedSettings<UiValueTweener<T>> CopiedValueTweenerSettings = CopiedTweenerSettings.Then<UiValueTweener<T>>()
        .Value(nameof(From), (from, to) => to.From = from.From)
        .Value(nameof(To), (from, to) => to.To = from.To)
        .Value(nameof(Value), (from, to) => to.Value = from.Value);

    protected internal override CopiedSettings Copied => CopiedValueTweenerSettings;

    /// <summary>The value at factor 0.</summary>
    public T From { get; set; }

    /// <summary>The value at factor 1.</summary>
    public T To { get; set; }

    /// <summary>The property as it stands on the node now; setting it writes the property.</summary>
    public abstract T Value { get; set; }

    /// <summary>The value at shaped fraction <paramref name="t"/> of the way from <paramref name="from"/> to <paramref name="to"/> (not clamped: eases may overshoot).</summary>
    protected abstract T Interpolate(T from, T to, float t);

    public override void SetStartToCurrentValue() => From = Value;

    public override void SetEndToCurrentValue() => To = Value;

    protected override void OnUpdate(float value, bool isFinished) => Value = Interpolate(From, To, value);
}
