using System.Numerics;
using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A bet slider on the node of a toolkit slider: from a minimum to a maximum stake in steps of a unit, the steps
/// growing in the upper part of a wide range (ten steps of one unit, ten of two, then the rest evenly). It shows the
/// stake in its label, an "all in" node at the maximum (playing the state "Ani_allin" of its animator), and a column
/// of chips that grows with the slider, the top chip dropping in by its frame animation.
/// </summary>
public sealed class UISliderRange : Component
{
    /// <summary>The most steps the slider has.</summary>
    public const int MaxScale = 51;

    public const string AllInState = "Ani_allin";

    /// <summary>Seconds before the top chip of the column plays its frames.</summary>
    public const float ChipDropDelay = 0.1f;

    private const float StepTolerance = 1e-4f;

    /// <summary>Range thresholds, in units, for the wider steps.</summary>
    public static ReadOnlySpan<int> SplitScale => [50, 90];

    private UiLabel? _lbValue;

    /// <summary>The node shown at the maximum ("all in").</summary>
    public Node? goMax;

    /// <summary>The node of <see cref="lbValue"/>, hidden at the maximum.</summary>
    public Node? goValue;

    /// <summary>The chips of the column, bottom to top.</summary>
    public Node[] transChips = [];

    /// <summary>The chip that plays its frame animation.</summary>
    public Node? playFrameGo;

    public long minValue, maxValue, minPerMoney, rangeValue;

    /// <summary>The sprite of the chips below the top one.</summary>
    public string frameName = "sliderchip_12";

    /// <summary>Play "Ani_allin" on <see cref="goMax"/> at the maximum.</summary>
    public bool bPlayingMaxAnima = true;

    public UiSlider? silder;

    private LuaFunction? func;
    private int _steps = MaxScale;
    private int _viewUpdates;
    private readonly Random _random = new();
    private readonly Action _onValueChanged;

    public UISliderRange() => _onValueChanged = OnValueChanged;

    /// <summary>Shows the stake; setting it also makes its node <see cref="goValue"/>.</summary>
    public UiLabel? lbValue
    {
        get => _lbValue;
        set
        {
            _lbValue = value;
            goValue = value?.Node;
        }
    }

    /// <summary>The slider's number of steps since the last <see cref="SetRange"/>.</summary>
    public int Steps => _steps;

    protected override void Awake()
    {
        silder = Node.GetComponent<UiSlider>();
        silder?.AddOnChange(_onValueChanged);
    }

    /// <summary>
    /// Stakes from <paramref name="min"/> to <paramref name="max"/> in units of <paramref name="perMoney"/>; the slider
    /// goes to the minimum and <paramref name="function"/> is called after every view update from now on.
    /// </summary>
    public void SetRange(long min, long max, long perMoney, LuaFunction? function)
    {
        if (perMoney <= 0 || max < min)
        {
            function?.Dispose();
            throw new ArgumentException($"UISliderRange.SetRange on '{Node.Name}': needs a positive unit and a maximum not below the minimum, not {min} to {max} in units of {perMoney}");
        }
        var slider = Slider();
        minValue = min;
        maxValue = max;
        minPerMoney = perMoney;
        rangeValue = max - min;
        var old = func;
        func = function;
        old?.Dispose();
        _steps = (int)Math.Min(MathF.Ceiling((float)rangeValue / perMoney + 1f), MaxScale);
        slider.NumberOfSteps = _steps;
        int before = _viewUpdates;
        slider.Set(0f, notify: true);
        if (_viewUpdates == before) OnValueChanged();
    }

    /// <summary>The stake for the slider's position.</summary>
    public long GetValue()
    {
        float v = Slider().Value;
        if (v >= 1) return maxValue;
        if (v <= 0) return minValue;
        // The slider's value is a step's fraction in single precision (0.3 for step 15 of 50 reads 15.0000006 steps):
        // a hair over a whole step still counts as that step.
        return StakeAt((int)MathF.Ceiling(v * (_steps - 1) - StepTolerance), minValue, maxValue, minPerMoney);
    }

    /// <summary>The stake of step <paramref name="c"/>, never above the maximum.</summary>
    public static long StakeAt(int c, long min, long max, long u)
    {
        long range = max - min;
        if (range <= u * SplitScale[0] || c <= 10) return Math.Min(min + u * c, max);
        long x;
        if (range <= u * SplitScale[1])
            x = (long)MathF.Ceiling((range - 10 * u) / 40f * (c - 10)) + 10 * u + min;
        else if (c <= 20)
            return Math.Min(min + (10 + 2 * (c - 10)) * u, max);
        else
            x = (long)MathF.Ceiling((range - 30 * u) / 30f * (c - 20)) + 30 * u + min;
        long r = x % u;
        x = x - r + (r >= u / 2 ? u : 0);
        return Math.Min(x, max);
    }

    /// <summary>Updates the label, the "all in" node and the chips; installed as the slider's change handler.</summary>
    public void OnValueChanged()
    {
        _viewUpdates++;
        var slider = silder;
        if (slider is null || slider.IsDestroyed) return;
        long n = GetValue();
        if (n < maxValue)
        {
            if (_lbValue is not null && !_lbValue.IsDestroyed) _lbValue.Text = XUtils.FormatNumber(n);
            SetVisible(goValue, true);
            if (Exists(goMax)) goMax!.SetActive(false);
        }
        else
        {
            SetVisible(goValue, false);
            if (Exists(goMax))
            {
                goMax!.SetActive(true);
                if (bPlayingMaxAnima) goMax.GetComponent<UiStateAnimator>()?.Play(AllInState);
            }
        }
        UpdateChips(slider.Value);
        func?.Call();
    }

    private void UpdateChips(float v)
    {
        if (transChips.Length == 0) return;
        int k = (int)(v * (transChips.Length - 1));
        for (int i = 0; i < transChips.Length; i++)
        {
            var chip = transChips[i];
            if (!Exists(chip)) continue;
            var p = chip.LocalPosition;
            if (i < k)
            {
                StopFrames(chip);
                var sprite = chip.GetComponent<UiSprite>();
                if (sprite is not null)
                {
                    sprite.SpriteName = frameName;
                    sprite.MakePixelPerfect();
                }
                if (p.Z >= XObject.VisibleLimitZ) chip.LocalPosition = new Vector3(_random.Next(-5, 5), p.Y, 0f);
            }
            else if (i == k)
            {
                StopFrames(chip);
                playFrameGo = chip;
                chip.LocalPosition = new Vector3(_random.Next(-5, 5), p.Y, XObject.HiddenZ);
                CancelInvoke(nameof(PlayFrame));
                Invoke(nameof(PlayFrame), ChipDropDelay, PlayFrame);
            }
            else if (p.Z < XObject.VisibleLimitZ)
            {
                chip.LocalPosition = p with { Z = XObject.HiddenZ };
            }
        }
    }

    /// <summary>Shows the top chip and plays its frames from the start.</summary>
    private void PlayFrame()
    {
        var chip = playFrameGo;
        if (!Exists(chip)) return;
        var p = chip!.LocalPosition;
        chip.LocalPosition = p with { Z = 0f };
        var frames = chip.GetComponent<UiSpriteAnimation>();
        if (frames is null) return;
        frames.Enabled = true;
        frames.ResetToBeginning();
    }

    private static void StopFrames(Node chip)
    {
        var frames = chip.GetComponent<UiSpriteAnimation>();
        if (frames is null) return;
        frames.ResetToBeginning();
        frames.Enabled = false;
    }

    private static void SetVisible(Node? node, bool visible)
    {
        if (!Exists(node)) return;
        var p = node!.LocalPosition;
        node.LocalPosition = p with { Z = visible ? 0f : XObject.HiddenZ };
    }

    private static bool Exists(Node? node) => node is not null && !node.IsDestroyed;

    private UiSlider Slider()
    {
        if (silder is null || silder.IsDestroyed)
        {
            silder = Node.GetComponent<UiSlider>() ?? throw new InvalidOperationException($"UISliderRange on '{Node.Name}' needs a UISlider on its node");
            silder.AddOnChange(_onValueChanged);
        }
        return silder;
    }

    protected override void OnDestroy()
    {
        silder?.RemoveOnChange(_onValueChanged);
        var f = func;
        func = null;
        f?.Dispose();
    }
}
