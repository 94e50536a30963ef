using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Input;

[Collection(AllocationCollection.Name)]
public sealed class InputAllocationTests : IDisposable
{
    private static readonly UiFont s_font = UiFont.FromSystem("DejaVu Sans");
    private readonly InputScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>A list of 200 items with colliders and drag forwarders, a button, a slider and a focused input field.</summary>
    private UiScrollView Build()
    {
        UiSystem.Of(_s.Engine).DefaultFont = s_font;
        var panel = _s.Ui.Panel("List");
        panel.Clipping = UiClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 400, 500);
        var view = panel.Node.AddComponent<UiScrollView>();
        view.Movement = UiScrollMovement.Vertical;
        for (int i = 0; i < 200; i++)
        {
            var item = _s.Touchable("Item" + i, panel.Node, new Vector3(0, 225 - i * 60, 0), 380, 50).Node;
            item.AddComponent<UiDragScrollView>();
            UiEventListener.Get(item).Click.Add(_ => { });
        }
        var button = _s.Touchable("Button", _s.Root, new Vector3(450, 0, 0), 120, 60);
        button.Node.AddComponent<UiButton>();
        var track = _s.Touchable("Slider", _s.Root, new Vector3(450, 200, 0), 200, 20);
        track.Node.AddComponent<UiSlider>();
        var field = _s.Touchable("Field", _s.Root, new Vector3(-450, 0, 0), 200, 40).Node;
        _s.Ui.Label("Text", field, "", 20, UiLabelOverflow.ClampContent).SetDimensions(190, 30);
        var input = field.AddComponent<UiInput>();
        input.Value = "typed";
        input.IsSelected = true;
        return view;
    }

    [Fact]
    public void Frames_without_input_allocate_nothing()
    {
        Build();
        // Hover the button, then leave the pointer still.
        _s.Input.Move(InputScene.At(450, 0));
        _s.Play(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _s.Play(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Dragging_and_gliding_a_list_of_200_items_allocates_nothing_per_frame()
    {
        var view = Build();
        // Warm up once over the same path (the first drag sizes the buffers).
        _s.Input.Drag(InputScene.At(0, -200), InputScene.At(0, 200), 30);
        _s.Play(200);
        _s.Input.Drag(InputScene.At(0, 200), InputScene.At(0, -200), 30);
        _s.Play(200);

        _s.Input.Drag(InputScene.At(0, -200), InputScene.At(0, 200), 60, release: false);
        _s.Play(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _s.Play(60);
        long dragging = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(view.IsDragging);
        _s.Input.Release(InputScene.At(0, 200));
        _s.Play(1);
        Assert.NotEqual(Vector3.Zero, view.CurrentMomentum);
        float y = view.Node.LocalPosition.Y;
        before = GC.GetAllocatedBytesForCurrentThread();
        _s.Play(20);
        long gliding = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(view.Node.LocalPosition.Y > y + 10, "the list glided on");
        Assert.Equal(0, dragging);
        Assert.Equal(0, gliding);
    }
}
