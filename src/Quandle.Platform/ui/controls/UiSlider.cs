using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// A progress bar the user sets: a press on the bar moves the value to the pointer, dragging follows the
/// pointer along the bar, and the arrow keys step it while the slider is selected. Grabbing the thumb
/// keeps the point where it was taken, so the value does not jump. The bar is the slider's own widget,
/// or the foreground when the slider's node has no widget. The thumb is put at the value's point on the
/// bar; a thumb with its own collider passes its touches to the slider.
/// </summary>
public class UiSlider : UiProgressBar, IUiPressHandler, IUiDragHandler, IUiKeyHandler
{
    protected static readonly CopiedSettings<UiSlider> CopiedSliderSettings = CopiedProgressBarSettings.Then<UiSlider>()
        .Reference(nameof(Thumb), c => c.Thumb, (c, v) => c.Thumb = v);

    protected internal override CopiedSettings Copied => CopiedSliderSettings;

    private float _grabOffset;

    public Node? Thumb { get; set; }

    /// <summary>The widget whose rectangle the pointer is measured against.</summary>
    protected UiWidget? Bar => Node.GetComponent<UiWidget>() ?? Foreground;

    protected bool IsVertical => FillDirection is Direction.BottomToTop or Direction.TopToBottom;

    protected bool IsInverted => FillDirection is Direction.RightToLeft or Direction.TopToBottom;

    protected override void Start()
    {
        var thumb = Thumb;
        if (thumb is not null && thumb != Node && thumb.GetComponent<UiBoxCollider>() is not null && thumb.GetComponent<UiSliderThumb>() is null)
            thumb.AddComponent<UiSliderThumb>().Slider = this;
        UpdateVisuals();
    }

    public override void UpdateVisuals()
    {
        base.UpdateVisuals();
        var thumb = Thumb;
        var bar = Bar;
        if (thumb is null || thumb.IsDestroyed || bar is null || bar.IsDestroyed) return;
        var world = bar.Node.TransformPoint(PointOnBar(Rect(bar), Value));
        float z = thumb.LocalPosition.Z;
        thumb.Position = world;
        var p = thumb.LocalPosition;
        thumb.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    void IUiPressHandler.OnPress(bool pressed)
    {
        if (pressed) PressAt(grabbedThumb: false);
    }

    void IUiDragHandler.OnDragStart() { }

    void IUiDragHandler.OnDrag(Vector2 delta) => DragTo();

    void IUiDragHandler.OnDragEnd() { }

    void IUiKeyHandler.OnKey(KeyCode key)
    {
        float step = NumberOfSteps > 1 ? 1f / (NumberOfSteps - 1) : 0.125f;
        bool up = key is KeyCode.RightArrow or KeyCode.UpArrow;
        bool down = key is KeyCode.LeftArrow or KeyCode.DownArrow;
        if (!up && !down) return;
        if (IsInverted) (up, down) = (down, up);
        Value += up ? step : -step;
    }

    /// <summary>The value at the pointer's current position on the bar, or null when it cannot be measured.</summary>
    public float? ValueAtPointer()
    {
        var bar = Bar;
        if (bar is null) return null;
        var events = UiEventSystem.Of(Engine);
        if (!events.ScreenToNodePlane(bar.Node, events.PointerPosition, out var local)) return null;
        return ValueAt(bar, local);
    }

    /// <summary>The value for a point in the bar's own space.</summary>
    protected virtual float ValueAt(UiWidget bar, Vector3 local)
    {
        var r = Rect(bar);
        float t = IsVertical
            ? (r.W - r.Y) <= 0 ? 0 : (local.Y - r.Y) / (r.W - r.Y)
            : (r.Z - r.X) <= 0 ? 0 : (local.X - r.X) / (r.Z - r.X);
        if (IsInverted) t = 1 - t;
        return Math.Clamp(t, 0f, 1f);
    }

    internal void PressAt(bool grabbedThumb)
    {
        var v = ValueAtPointer();
        if (v is null) return;
        _grabOffset = grabbedThumb ? Value - v.Value : 0;
        if (!grabbedThumb) Value = v.Value;
    }

    internal void DragTo()
    {
        var v = ValueAtPointer();
        if (v is not null) Value = v.Value + _grabOffset;
    }

    /// <summary>A widget's rectangle in its own space: left, bottom, right, top.</summary>
    protected static Vector4 Rect(UiWidget w)
    {
        var p = w.PivotOffset;
        float x0 = -p.X * w.Width, y0 = -p.Y * w.Height;
        return new Vector4(x0, y0, x0 + w.Width, y0 + w.Height);
    }

    private Vector3 PointOnBar(Vector4 r, float t)
    {
        float cx = (r.X + r.Z) * 0.5f, cy = (r.Y + r.W) * 0.5f;
        return FillDirection switch
        {
            Direction.RightToLeft => new Vector3(r.Z - (r.Z - r.X) * t, cy, 0),
            Direction.BottomToTop => new Vector3(cx, r.Y + (r.W - r.Y) * t, 0),
            Direction.TopToBottom => new Vector3(cx, r.W - (r.W - r.Y) * t, 0),
            _ => new Vector3(r.X + (r.Z - r.X) * t, cy, 0),
        };
    }
}
