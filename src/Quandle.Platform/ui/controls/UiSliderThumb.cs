using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>Passes a slider thumb's own touches (and the keys while it is selected) to its slider, keeping the point where the thumb was taken.</summary>
public sealed class UiSliderThumb : Component, IUiPressHandler, IUiDragHandler, IUiKeyHandler
{
    private static readonly CopiedSettings<UiSliderThumb> s_copied = CopiedSettings.Of<UiSliderThumb>()
        .Reference(nameof(Slider), c => c.Slider, (c, v) => c.Slider = v);

    protected internal override CopiedSettings Copied => s_copied;

    public UiSlider? Slider { get; set; }

    void IUiPressHandler.OnPress(bool pressed)
    {
        if (pressed && Slider is { IsActiveAndEnabled: true } s) s.PressAt(grabbedThumb: true);
    }

    void IUiDragHandler.OnDragStart() { }

    void IUiDragHandler.OnDrag(Vector2 delta)
    {
        if (Slider is { IsActiveAndEnabled: true } s) s.DragTo();
    }

    void IUiDragHandler.OnDragEnd() { }

    void IUiKeyHandler.OnKey(KeyCode key)
    {
        if (Slider is { IsActiveAndEnabled: true } s) ((IUiKeyHandler)s).OnKey(key);
    }
}
