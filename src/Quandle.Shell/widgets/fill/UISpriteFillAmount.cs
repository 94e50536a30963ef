using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>Fills its node's sprite from a start value up to full, faster and faster: each frame adds the time since the start over <see cref="duration"/>.</summary>
public sealed class UISpriteFillAmount : Component
{
    public UiBasicSprite? uiSprite;

    public float duration = 1f;

    /// <summary>The current fill, and the seconds since the start.</summary>
    public float value, rate;

    protected override void Awake() => uiSprite ??= Node.GetComponent<UiBasicSprite>();

    /// <summary>Starts filling from <paramref name="minValue"/> (0 when it is 1 or more), with the pace set by <paramref name="time"/>.</summary>
    public void StartFillAmountAnim(float minValue, float time)
    {
        if (!(time >= 0) || float.IsNaN(minValue))
            throw new ArgumentException($"UISpriteFillAmount.StartFillAmountAnim on '{Node.Name}': needs a start value and a time of 0 or more, not {minValue} and {time}");
        rate = 0;
        duration = time;
        value = minValue < 1 ? minValue : 0;
    }

    protected override void Update()
    {
        if (uiSprite is null || uiSprite.IsDestroyed) return;
        if (value < 1)
        {
            rate += Engine.Time.DeltaTime;
            value += rate / duration;
            uiSprite.FillAmount = Math.Clamp(value, 0f, 1f);
        }
        else
        {
            uiSprite.FillAmount = 1f;
        }
    }
}
