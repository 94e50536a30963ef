using System.Numerics;
using Quandle.Platform.Input;

namespace Quandle.Platform.Ui;

/// <summary>
/// A progress bar the user sets: a press on the bar moves the value to the pointer, dragging follows the
/// pointer along the bar, and the arrow keys step it while the slider is selected. Grabbing the thumb
/// keeps the point where it was taken, so the value does not jump. The bar is the slider's own widget,
/// or the foreground's full rectangle when the slider's node has no widget. A thumb with its own collider
/// passes its touches to the slider.
/// </summary>
public class UiSlider : UiProgressBar, IUiPressHandler, IUiDragHandler, IUiKeyHandler
{
    private float _grabOffset;

    /// <summary>The widget whose rectangle the pointer is measured against.</summary>
    protected UiWidget? Bar => Node.GetComponent<UiWidget>() ?? Foreground;

    protected override void Start()
    {
        base.Start();
        var thumb = Thumb;
        if (thumb is not null && !thumb.IsDestroyed && thumb.GetComponent<UiBoxCollider>() is not null && thumb.GetComponent<UiSliderThumb>() is null && thumb != Node)
            thumb.AddComponent<UiSliderThumb>().Slider = this;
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

    protected virtual float ValueAt(UiWidget bar, Vector3 local) => FractionOnBar(FullRect(bar), local);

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
}
