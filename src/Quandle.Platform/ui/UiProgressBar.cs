using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// A value 0..1 shown by a foreground sprite that is cut to that part of its size (along the fill
/// direction), optionally in steps and capped by a maximum value. Setting the value tells the change
/// handlers when it changed.
/// </summary>
public class UiProgressBar : Component
{
    protected static readonly CopiedSettings<UiProgressBar> CopiedProgressBarSettings = CopiedSettings.Of<UiProgressBar>()
        .Reference(nameof(Foreground), c => c.Foreground, (c, v) => c.Foreground = v)
        .Value(nameof(FillDirection), (from, to) => to.FillDirection = from.FillDirection)
        .Value(nameof(NumberOfSteps), (from, to) => to.NumberOfSteps = from.NumberOfSteps)
        .Value(nameof(MaxValue), (from, to) => to.MaxValue = from.MaxValue)
        .Value(nameof(Value), (from, to) => to.Value = from.Value);

    protected internal override CopiedSettings Copied => CopiedProgressBarSettings;

    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private float _value = 1f;
    private float _maxValue = 1f;
    private int _steps;
    private UiBasicSprite? _foreground;
    private Direction _direction;

    /// <summary>Change handlers, called in order of adding; a handler is held once.</summary>
    public List<Action> OnChange { get; } = new();

    /// <summary>The sprite that shows the value; the bar sets its draw region.</summary>
    public UiBasicSprite? Foreground
    {
        get => _foreground;
        set { _foreground = value; UpdateVisuals(); }
    }

    public Direction FillDirection
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    /// <summary>2 or more: the value snaps to that many evenly spaced steps (0 and 1 included).</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set { _steps = Math.Max(0, value); Set(_value, notify: true); }
    }

    /// <summary>The value never exceeds this cap (1 unless set lower).</summary>
    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = Math.Clamp(value, 0f, 1f); Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value (snapped and capped); the handlers hear of a change only when <paramref name="notify"/>.</summary>
    public void Set(float value, bool notify)
    {
        float v = Math.Clamp(value, 0f, 1f);
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        v = Math.Min(v, _maxValue);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (!notify) return;
        foreach (var h in OnChange.ToArray()) h();
    }

    /// <summary>Adds a handler unless it is already held.</summary>
    public void AddOnChange(Action handler)
    {
        if (IndexOfOnChange(handler) < 0) OnChange.Add(handler);
    }

    public bool RemoveOnChange(Action handler)
    {
        int i = IndexOfOnChange(handler);
        if (i < 0) return false;
        OnChange.RemoveAt(i);
        return true;
    }

    // The script host decides which two delegates are the same script function.
    private int IndexOfOnChange(Action handler) => OnChange.FindIndex(h => UiHandlerEquality.AreSame(h, handler));

    protected override void Awake()
    {
        _foreground ??= Node.GetComponentInChildren<UiBasicSprite>(includeInactive: true);
        UpdateVisuals();
    }

    public virtual void UpdateVisuals()
    {
        var fg = _foreground;
        if (!fg.Exists()) return;
        fg!.DrawRegion = _direction switch
        {
            Direction.RightToLeft => new System.Numerics.Vector4(1 - _value, 0, 1, 1),
            Direction.BottomToTop => new System.Numerics.Vector4(0, 0, 1, _value),
            Direction.TopToBottom => new System.Numerics.Vector4(0, 1 - _value, 1, 1),
            _ => new System.Numerics.Vector4(0, 0, _value, 1),
        };
    }
}
