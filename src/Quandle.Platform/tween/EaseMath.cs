namespace Quandle.Platform.Tween;

/// <summary>
/// The ease equations on a normalised time t in 0..1 (Penner's, with start 0, change 1 and duration 1).
/// A NaN parameter means "the family's usual value": overshoot 1.70158 for back, amplitude 1 and
/// period 0.3 (0.45 in-out) for elastic, 3 flashes for the flash eases.
/// </summary>
public static class EaseMath
{
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultFlashCount = 3f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Progress at <paramref name="t"/>. <see cref="Ease.Unset"/> is read as <paramref name="defaultEase"/>
    /// (and as out-quad if that is unset as well).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = float.NaN, float period = float.NaN,
        Ease defaultEase = Ease.OutQuad)
    {
        if (ease == Ease.Unset) ease = defaultEase == Ease.Unset ? Ease.OutQuad : defaultEase;
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                { float u = -2f * t + 2f; return 1f - u * u / 2f; }

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                { float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }

            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart:
                if (t < 0.5f) return 8f * t * t * t * t;
                { float u = t - 1f; return 1f - 8f * u * u * u * u; }

            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint:
                if (t < 0.5f) return 16f * t * t * t * t * t;
                { float u = t - 1f; return 1f + 16f * u * u * u * u * u; }

            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                if (t < 0.5f) return 0.5f * MathF.Pow(2f, 10f * (2f * t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (2f * t - 1f)));

            case Ease.InCirc: return -(MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
                if (t < 0.5f) return -0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)) - 1f);
                { float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f); }

            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, float.IsNaN(period) ? 0.3f : period);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, float.IsNaN(period) ? 0.3f : period);
            case Ease.InOutElastic:
            {
                float p = float.IsNaN(period) ? 0.45f : period;
                // Each half is an in or out elastic squeezed into half the time; the period is counted in
                // that half's own time, as Penner does.
                if (t < 0.5f) return 0.5f * InElastic(2f * t, overshootOrAmplitude, p);
                return 0.5f * OutElastic(2f * t - 1f, overshootOrAmplitude, p) + 0.5f;
            }

            case Ease.InBack:
            {
                float s = float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude;
                return t * t * ((s + 1f) * t - s);
            }
            case Ease.OutBack:
            {
                float s = float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude;
                float u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.InOutBack:
            {
                float s = (float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude) * 1.525f;
                float u = 2f * t;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }

            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                if (t < 0.5f) return 0.5f * (1f - OutBounce(1f - 2f * t));
                return 0.5f * OutBounce(2f * t - 1f) + 0.5f;

            case Ease.Flash: return FlashWave(t, overshootOrAmplitude);
            case Ease.InFlash: return FlashWave(t * t, overshootOrAmplitude);
            case Ease.OutFlash: { float u = 1f - t; return FlashWave(1f - u * u, overshootOrAmplitude); }
            case Ease.InOutFlash: return FlashWave(Evaluate(Ease.InOutQuad, t), overshootOrAmplitude);

            default:
                throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, "unknown ease code");
        }
    }

    /// <summary>True for the codes the engine knows (0 to 35).</summary>
    public static bool IsDefined(int code) => code >= (int)Ease.Unset && code <= (int)Ease.InOutFlash;

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        ElasticShape(amplitude, period, out float a, out float s);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / period));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        ElasticShape(amplitude, period, out float a, out float s);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) + 1f;
    }

    private static void ElasticShape(float amplitude, float period, out float a, out float s)
    {
        // An amplitude below 1 could not reach the end value; Penner then uses 1 with a quarter-period phase.
        if (float.IsNaN(amplitude) || amplitude < 1f)
        {
            a = 1f;
            s = period / 4f;
        }
        else
        {
            a = amplitude;
            s = period / TwoPi * MathF.Asin(1f / a);
        }
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    /// <summary>
    /// A triangle wave that reaches the end value <c>count</c> times and falls back to the start between
    /// them (2 * count - 1 equal straight legs), so a colour or alpha blinks and ends at its target.
    /// </summary>
    private static float FlashWave(float t, float count)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        int flashes = float.IsNaN(count) ? (int)DefaultFlashCount : Math.Max(1, (int)MathF.Round(count));
        int legs = 2 * flashes - 1;
        float x = t * legs;
        int leg = Math.Min((int)x, legs - 1);
        float f = x - leg;
        return (leg & 1) == 0 ? f : 1f - f;
    }
}
