using Quandle.Platform.Tween;

namespace Quandle.Platform.Tests.Tween;

public sealed class EaseTests
{
    // Expected values come from Penner's equations in their original (t, b, c, d) form, b = 0, c = 1, d = 1.
    public static TheoryData<int, float, float, float> Standard => new()
    {
        { 1, 0.200000f, 0.500000f, 0.700000f }, // Linear
        { 2, 0.048943f, 0.292893f, 0.546010f }, // InSine
        { 3, 0.309017f, 0.707107f, 0.891007f }, // OutSine
        { 4, 0.095492f, 0.500000f, 0.793893f }, // InOutSine
        { 5, 0.040000f, 0.250000f, 0.490000f }, // InQuad
        { 6, 0.360000f, 0.750000f, 0.910000f }, // OutQuad
        { 7, 0.080000f, 0.500000f, 0.820000f }, // InOutQuad
        { 8, 0.008000f, 0.125000f, 0.343000f }, // InCubic
        { 9, 0.488000f, 0.875000f, 0.973000f }, // OutCubic
        { 10, 0.032000f, 0.500000f, 0.892000f }, // InOutCubic
        { 11, 0.001600f, 0.062500f, 0.240100f }, // InQuart
        { 12, 0.590400f, 0.937500f, 0.991900f }, // OutQuart
        { 13, 0.012800f, 0.500000f, 0.935200f }, // InOutQuart
        { 14, 0.000320f, 0.031250f, 0.168070f }, // InQuint
        { 15, 0.672320f, 0.968750f, 0.997570f }, // OutQuint
        { 16, 0.005120f, 0.500000f, 0.961120f }, // InOutQuint
        { 17, 0.003906f, 0.031250f, 0.125000f }, // InExpo
        { 18, 0.750000f, 0.968750f, 0.992188f }, // OutExpo
        { 19, 0.007812f, 0.500000f, 0.968750f }, // InOutExpo
        { 20, 0.020204f, 0.133975f, 0.285857f }, // InCirc
        { 21, 0.600000f, 0.866025f, 0.953939f }, // OutCirc
        { 22, 0.041742f, 0.500000f, 0.900000f }, // InOutCirc
        { 23, -0.001953f, -0.015625f, 0.125000f }, // InElastic
        { 24, 1.125000f, 1.015625f, 1.003906f }, // OutElastic
        { 25, -0.003906f, 0.500000f, 0.976061f }, // InOutElastic
        { 26, -0.046451f, -0.087698f, 0.092868f }, // InBack
        { 27, 0.705802f, 1.087697f, 1.080200f }, // OutBack
        { 28, -0.092556f, 0.500000f, 1.078833f }, // InOutBack
        { 29, 0.060000f, 0.234375f, 0.319375f }, // InBounce
        { 30, 0.302500f, 0.765625f, 0.930625f }, // OutBounce
        { 31, 0.113750f, 0.500000f, 0.955000f }, // InOutBounce
        // Flash eases (three flashes: five straight legs up, down, up, down, up), time warped for in/out.
        { 32, 1.000000f, 0.500000f, 0.500000f }, // Flash
        { 33, 0.200000f, 0.750000f, 0.450000f }, // InFlash
        { 34, 0.200000f, 0.250000f, 0.550000f }, // OutFlash
        { 35, 0.400000f, 0.500000f, 0.100000f }, // InOutFlash
        { 0, 0.360000f, 0.750000f, 0.910000f }, // Unset: the default, out-quad
    };

    [Theory]
    [MemberData(nameof(Standard))]
    public void Each_ease_code_gives_the_standard_value_at_fixed_points(int code, float at02, float at05, float at07)
    {
        var ease = (Ease)code;
        Assert.Equal(at02, EaseMath.Evaluate(ease, 0.2f), 4);
        Assert.Equal(at05, EaseMath.Evaluate(ease, 0.5f), 4);
        Assert.Equal(at07, EaseMath.Evaluate(ease, 0.7f), 4);
        Assert.Equal(0f, EaseMath.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseMath.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Parameters_change_back_overshoot_elastic_period_and_flash_count()
    {
        // Back with overshoot 0 is a plain cubic.
        Assert.Equal(0.125f, EaseMath.Evaluate(Ease.InBack, 0.5f, 0f), 5);
        // Elastic out with period 0.4: 2^-5 * sin((0.5 - 0.1) * 2pi / 0.4) + 1 = 1 + 0.03125 * sin(2pi) = 1.
        Assert.Equal(1f, EaseMath.Evaluate(Ease.OutElastic, 0.5f, float.NaN, 0.4f), 4);
        // One flash is a straight line up.
        Assert.Equal(0.3f, EaseMath.Evaluate(Ease.Flash, 0.3f, 1f), 5);
        // The default ease can be changed; Unset then follows it.
        Assert.Equal(0.25f, EaseMath.Evaluate(Ease.Unset, 0.5f, defaultEase: Ease.InQuad), 5);
    }

    [Fact]
    public void Unknown_codes_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => EaseMath.Evaluate((Ease)36, 0.5f));
        Assert.False(EaseMath.IsDefined(36));
        Assert.True(EaseMath.IsDefined(35));
    }

    [Fact]
    public void Ease_curves_interpolate_keys_with_their_tangents()
    {
        // Two keys (0, 0, 0, 1) and (1, 1, -1, 0): the Hermite blend at 0.5 gives 0.75.
        var two = new EaseCurve(new EaseKey(0, 0, 0, 1), new EaseKey(1, 1, -1, 0));
        Assert.Equal(0.75f, two.Evaluate(0.5f), 5);
        Assert.Equal(0f, two.Evaluate(-1f));
        Assert.Equal(1f, two.Evaluate(2f));

        // Three keys: fast, slow around 0.6, fast. Halfway through the first span: 0.125 * 0.6 * 2 + 0.3 = 0.45.
        var three = new EaseCurve(new EaseKey(0, 0, 2, 2), new EaseKey(0.6f, 0.6f, 0, 0), new EaseKey(1, 1, 2, 2));
        Assert.Equal(0.45f, three.Evaluate(0.3f), 5);
        Assert.Equal(0.6f, three.Evaluate(0.6f), 5);
        Assert.Equal(1f, three.Evaluate(1f), 5);
    }

    [Fact]
    public void Ease_curves_refuse_keys_out_of_order_or_empty()
    {
        Assert.Throws<ArgumentException>(() => new EaseCurve());
        var ex = Assert.Throws<ArgumentException>(() => new EaseCurve(new EaseKey(0.5f, 0, 0, 0), new EaseKey(0.5f, 1, 0, 0)));
        Assert.Contains("key 1", ex.Message);
        Assert.Throws<ArgumentException>(() => new EaseCurve(new EaseKey(0, float.NaN, 0, 0)));
    }
}
