using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// A value from 0 to 1 shown by a foreground widget and an optional thumb. The value is quantised to
/// <see cref="NumberOfSteps"/> positions when that is 2 or more, and held at <see cref="MaxValue"/> when a cap
/// below 1 is set. A filled sprite shows the value as its fill amount; any other foreground is resized
/// along the bar from its full size (so its pivot should sit at the bar's starting edge). The thumb is
/// put at the value's point on the bar. Every change of the value calls the <see cref="OnChange"/> list.
/// </summary>
public class UiProgressBar : Component
{
    private float _value = 1f;
    private int _steps;
    private float _maxValue = 1f;
    private UiWidget? _foreground;
    private Vector2 _fullSize;
    private bool _fullSizeTaken;
    private bool _notifying;

    public UiWidget? Foreground
    {
        get => _foreground;
        set
        {
            _foreground = value;
            _fullSizeTaken = false;
            UpdateVisuals();
        }
    }

    public Node? Thumb { get; set; }

    public UiProgressDirection Direction { get; set; } = UiProgressDirection.LeftToRight;

    /// <summary>2 or more: the value snaps to that many evenly spaced positions (0 and 1 included).</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            Set(_value, notify: true);
        }
    }

    /// <summary>The highest value the bar takes (1 unless capped); larger values are held here.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = Math.Clamp(value, 0f, 1f);
            Set(_value, notify: true);
        }
    }

    /// <summary>The full length of a resized foreground; taken from it when first needed unless set.</summary>
    public Vector2 FullSize
    {
        get
        {
            TakeFullSize();
            return _fullSize;
        }
        set
        {
            _fullSize = value;
            _fullSizeTaken = true;
            UpdateVisuals();
        }
    }

    /// <summary>Called after every change of the value.</summary>
    public UiCallbackList OnChange { get; } = new();

    /// <summary>The value 0..1; setting it notifies the change list when it changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value a request would end at: clamped, quantised, then held at the cap.</summary>
    public float Constrain(float value)
    {
        if (float.IsNaN(value)) value = 0;
        value = Math.Clamp(value, 0f, 1f);
        if (_steps > 1) value = MathF.Round(value * (_steps - 1)) / (_steps - 1);
        return Math.Min(value, _maxValue);
    }

    /// <summary>Sets the value; the change list runs only when <paramref name="notify"/> and the value changed.</summary>
    public void Set(float value, bool notify)
    {
        value = Constrain(value);
        if (value == _value) return;
        _value = value;
        UpdateVisuals();
        if (!notify || _notifying) return;
        // A change handler that sets the value again is applied without calling the list once more.
        _notifying = true;
        try { OnChange.Invoke(this, "value change"); }
        finally { _notifying = false; }
    }

    protected bool IsVertical => Direction is UiProgressDirection.BottomToTop or UiProgressDirection.TopToBottom;

    protected bool IsInverted => Direction is UiProgressDirection.RightToLeft or UiProgressDirection.TopToBottom;

    protected override void Awake() => UiEventSystem.Of(Engine);

    protected override void Start() => UpdateVisuals();

    /// <summary>Shows the value on the foreground and the thumb.</summary>
    public virtual void UpdateVisuals()
    {
        var fg = _foreground;
        if (fg is null || fg.IsDestroyed) return;
        if (fg is UiBasicSprite { Type: UiSpriteType.Filled } filled)
        {
            filled.FillAmount = _value;
        }
        else
        {
            TakeFullSize();
            if (IsVertical) fg.SetDimensions((int)_fullSize.X, Math.Max(fg.MinHeight, (int)MathF.Round(_fullSize.Y * _value)));
            else fg.SetDimensions(Math.Max(fg.MinWidth, (int)MathF.Round(_fullSize.X * _value)), (int)_fullSize.Y);
            // A bar at zero shows nothing rather than the widget's smallest size.
            fg.Enabled = _value > 0;
        }
        PlaceThumb(fg, _value);
    }

    /// <summary>Puts the thumb at fraction <paramref name="t"/> along the bar's full rectangle on <paramref name="bar"/>.</summary>
    protected void PlaceThumb(UiWidget bar, float t)
    {
        var thumb = Thumb;
        if (thumb is null || thumb.IsDestroyed) return;
        var local = PointOnBar(bar, FullRect(bar), t);
        var world = bar.Node.TransformPoint(local);
        float z = thumb.LocalPosition.Z;
        thumb.Position = world;
        var p = thumb.LocalPosition;
        thumb.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    /// <summary>The full rectangle of the bar in its own space: left, bottom, right, top.</summary>
    protected Vector4 FullRect(UiWidget bar)
    {
        Vector2 size = ReferenceEquals(bar, _foreground) && !(bar is UiBasicSprite { Type: UiSpriteType.Filled }) ? FullSize : bar.LocalSize;
        var p = bar.PivotOffset;
        float x0 = -p.X * size.X, y0 = -p.Y * size.Y;
        return new Vector4(x0, y0, x0 + size.X, y0 + size.Y);
    }

    protected Vector3 PointOnBar(UiWidget bar, Vector4 r, float t)
    {
        float cx = (r.X + r.Z) * 0.5f, cy = (r.Y + r.W) * 0.5f;
        return Direction switch
        {
            UiProgressDirection.RightToLeft => new Vector3(r.Z - (r.Z - r.X) * t, cy, 0),
            UiProgressDirection.BottomToTop => new Vector3(cx, r.Y + (r.W - r.Y) * t, 0),
            UiProgressDirection.TopToBottom => new Vector3(cx, r.W - (r.W - r.Y) * t, 0),
            _ => new Vector3(r.X + (r.Z - r.X) * t, cy, 0),
        };
    }

    /// <summary>The fraction along the bar of a point in the bar's space, 0..1.</summary>
    protected float FractionOnBar(Vector4 r, Vector3 local)
    {
        float t = IsVertical
            ? (r.W - r.Y) <= 0 ? 0 : (local.Y - r.Y) / (r.W - r.Y)
            : (r.Z - r.X) <= 0 ? 0 : (local.X - r.X) / (r.Z - r.X);
        if (IsInverted) t = 1 - t;
        return Math.Clamp(t, 0f, 1f);
    }

    private void TakeFullSize()
    {
        if (_fullSizeTaken || _foreground is null) return;
        _fullSize = _foreground.LocalSize;
        _fullSizeTaken = true;
    }

    protected override void OnDestroy() => OnChange.Clear();
}
