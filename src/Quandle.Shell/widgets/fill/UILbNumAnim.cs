using System.Globalization;
using Extension;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A label that counts from its number to a target over a duration: each frame the number moves by its share of the
/// gap left for one frame, so it lands on the target as the time runs out (a duration under one frame jumps at once).
/// </summary>
public sealed class UILbNumAnim : Component
{
    public long targetNumber, nowNumber;

    /// <summary>The text the <see cref="NumberType.Placeholder"/> format writes the number over.</summary>
    public string placeholder = string.Empty;

    /// <summary>Seconds left of the count.</summary>
    public float duration;

    public UiLabel? label;

    public NumberType numberType = NumberType.ByComma;

    protected override void Awake()
    {
        label = Node.GetComponent<UiLabel>();
        Reset();
    }

    /// <summary>Counts to <paramref name="target"/> in <paramref name="seconds"/> from the number shown.</summary>
    public void Play(long target, float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentException($"UILbNumAnim on '{Node.Name}': the duration is not a number");
        targetNumber = target;
        duration = seconds;
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="target"/> in <paramref name="seconds"/>.</summary>
    public void Play(long from, long target, float seconds)
    {
        Play(target, seconds);
        nowNumber = from;
    }

    /// <summary>Number, target and duration to zero; the label shows zero.</summary>
    public void Reset()
    {
        duration = 0;
        targetNumber = nowNumber = 0;
        if (label is not null) label.Text = numberType == NumberType.FixedTwelveDigits ? Format(0, NumberType.FixedTwelveDigits, placeholder) : "0";
    }

    protected override void Update()
    {
        if (nowNumber == targetNumber) return;
        float dt = Engine.Time.DeltaTime;
        float remaining = duration - dt;
        duration = remaining;
        if (remaining > dt)
        {
            nowNumber += (long)(dt * (targetNumber - nowNumber) / remaining);
        }
        else
        {
            nowNumber = targetNumber;
            duration = 0;
        }
        if (label is not null && !label.IsDestroyed) label.Text = Format(nowNumber, numberType, placeholder);
    }

    /// <summary>The number as the format writes it.</summary>
    public static string Format(long number, NumberType type, string? placeholder)
    {
        switch (type)
        {
            case NumberType.ByKMB:
                return XUtils.FormatNumber(number);
            case NumberType.ByComma:
                return XUtils.NumberToString(number);
            case NumberType.Placeholder when !string.IsNullOrEmpty(placeholder):
            {
                string grouped = XUtils.NumberToString(number);
                // A number longer than its placeholder shows whole.
                int keep = Math.Max(0, placeholder.Length - grouped.Length);
                return placeholder[..keep] + grouped;
            }
            case NumberType.None:
                return number.ToString(CultureInfo.InvariantCulture);
            default:
                return number >= 1000
                    ? (number / 1000).ToString("D8", CultureInfo.InvariantCulture) + "K"
                    : number.ToString("D9", CultureInfo.InvariantCulture);
        }
    }
}
