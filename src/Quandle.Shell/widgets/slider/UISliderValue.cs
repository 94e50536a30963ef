using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// An amount slider on the node of a toolkit slider, by one of two rules: buying (multiples of the minimum, at least
/// twice it once the slider moves, capped by what the player can afford) or betting (at most 20 steps, each a multiple
/// of 500). It shows the amount in its label and, at the limit (the player's money), the node <see cref="goMax"/>
/// instead of <see cref="goValue"/>; its script function hears, when the slider is at its end, whether the limit is reached.
/// </summary>
public sealed class UISliderValue : Component
{
    /// <summary>The unit of a betting step.</summary>
    public const long min_per_money = 500;

    /// <summary>The most betting steps.</summary>
    public const long max_per_scale = 20;

    public const int BuyingRule = 0;

    /// <summary>Where <see cref="SetRange"/> puts the slider: just above the start.</summary>
    public const float StartValue = 0.00001f;

    // A slider put exactly on a step (SetValue) reads that step, though its fraction comes back a hair below it in
    // single precision.
    private const float StepTolerance = 1e-4f;

    public UiLabel? lbValue;

    /// <summary>Shown while the amount is below the limit.</summary>
    public Node? goValue;

    /// <summary>Shown at the limit.</summary>
    public Node? goMax;

    public long min, max = 1, range = 1;

    public UiSlider? silder;

    private int _type;
    private bool _ranged;
    private int _viewUpdates;
    private LuaFunction? func;
    private readonly Action _onValueChanged;

    public UISliderValue() => _onValueChanged = OnValueChanged;

    /// <summary>0 the buying rule, anything else the betting rule.</summary>
    public int type => _type;

    protected override void Awake()
    {
        silder = Node.GetComponent<UiSlider>();
        silder?.AddOnChange(_onValueChanged);
    }

    /// <summary>
    /// Amounts from <paramref name="minValue"/> to <paramref name="maxValue"/> up to the limit <paramref name="rangeValue"/>
    /// (the slider stops there), by the rule <paramref name="ruleType"/>; the slider goes to its start.
    /// </summary>
    public void SetRange(long minValue, long maxValue, long rangeValue, int ruleType)
    {
        if (maxValue <= minValue || (ruleType == BuyingRule && minValue <= 0))
            throw new ArgumentException($"UISliderValue.SetRange on '{Node.Name}': needs a maximum above the minimum"
                + (ruleType == BuyingRule ? " and, to buy, a positive minimum" : "") + $", not {minValue} to {maxValue}");
        var slider = Slider();
        min = minValue;
        max = maxValue;
        range = rangeValue;
        _type = ruleType;
        _ranged = true;
        slider.MaxValue = (float)(range - min) / (max - min);
        int before = _viewUpdates;
        slider.Set(StartValue, notify: true);
        if (_viewUpdates == before) UpdateView();
    }

    /// <summary>Puts the slider where <paramref name="value"/> lies between the minimum and the maximum.</summary>
    public void SetValue(long value)
    {
        var slider = Slider();
        if (max <= min) throw new InvalidOperationException($"UISliderValue.SetValue on '{Node.Name}': set the range first");
        int before = _viewUpdates;
        slider.Set((float)(value - min) / (max - min), notify: true);
        if (_viewUpdates == before) UpdateView();
    }

    /// <summary>The amount for the slider's position by the rule in use.</summary>
    public long GetValue()
    {
        float s = Math.Min(Slider().Value, 1f);
        return _type == BuyingRule ? GetBuyingValue(min, max, s, range) : GetBetingValue(min, max, s);
    }

    /// <summary>Buying: multiples of <paramref name="minValue"/>, twice it as soon as the slider moves, never above the maximum nor <paramref name="user"/>.</summary>
    public static long GetBuyingValue(long minValue, long maxValue, float s, long user)
    {
        if (s >= 1) return Math.Min(user, maxValue);
        if (s <= 0) return Math.Min(minValue, user);
        long units = (maxValue - minValue) / minValue;
        long k = (long)(s / (1f / units) + StepTolerance);
        long value = Math.Min(minValue * (k + 2), maxValue);
        return Math.Min(value, user);
    }

    /// <summary>Betting: at most 20 equal steps from <paramref name="minValue"/>, each a multiple of 500, never above the maximum.</summary>
    public static long GetBetingValue(long minValue, long maxValue, float s)
    {
        if (s >= 1) return maxValue;
        if (s <= 0) return minValue;
        long d = maxValue - minValue;
        long n = Math.Min(d / min_per_money, max_per_scale);
        long step = n >= 1 ? d / n / min_per_money * min_per_money : min_per_money;
        long k = (long)(s / (1f / (d / step)) + StepTolerance);
        return Math.Min(minValue + step * k, maxValue);
    }

    public void SetLuaFunCall(LuaFunction? function)
    {
        var old = func;
        func = function;
        old?.Dispose();
    }

    public void ClearLuaFun() => SetLuaFunCall(null);

    /// <summary>Updates the view once a range is set; installed as the slider's change handler.</summary>
    public void OnValueChanged()
    {
        _viewUpdates++;
        if (_ranged) UpdateView();
    }

    private void UpdateView()
    {
        var slider = silder;
        if (slider is null || slider.IsDestroyed) return;
        long n = GetValue();
        if (lbValue is not null && !lbValue.IsDestroyed) lbValue.Text = XUtils.FormatNumber(n);
        bool limit = n >= range;
        if (goValue is not null && !goValue.IsDestroyed)
        {
            var p = goValue.LocalPosition;
            goValue.LocalPosition = p with { Z = limit ? XObject.HiddenZ : 0f };
        }
        if (goMax is not null && !goMax.IsDestroyed) goMax.SetActive(limit);
        if (func is not null && slider.Value == 1f) func.Call(limit);
    }

    private UiSlider Slider()
    {
        if (silder is null || silder.IsDestroyed)
        {
            silder = Node.GetComponent<UiSlider>() ?? throw new InvalidOperationException($"UISliderValue on '{Node.Name}' needs a UISlider on its node");
            silder.AddOnChange(_onValueChanged);
        }
        return silder;
    }

    protected override void OnDestroy()
    {
        silder?.RemoveOnChange(_onValueChanged);
        ClearLuaFun();
    }
}
