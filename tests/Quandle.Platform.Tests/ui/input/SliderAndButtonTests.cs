using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Input;

public sealed class SliderAndButtonTests : IDisposable
{
    private readonly InputScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>A 400-unit slider from x = -200 to 200: background sprite with a collider, a foreground and a thumb with its own collider.</summary>
    private UiSlider Slider(out UiSprite thumb)
    {
        var track = _s.Touchable("Slider", _s.Root, Vector3.Zero, 400, 20);
        var fill = _s.Ui.Sprite("Fill", track.Node, Vector3.Zero, 400, 20, depth: 1);
        thumb = _s.Touchable("Thumb", track.Node, Vector3.Zero, 30, 30, depth: 2);
        var slider = track.Node.AddComponent<UiSlider>();
        slider.Foreground = fill;
        slider.Thumb = thumb.Node;
        slider.Value = 0;
        _s.Ui.Draw();
        return slider;
    }

    [Fact]
    public void Pressing_and_dragging_the_bar_sets_the_value_and_moves_the_thumb()
    {
        var slider = Slider(out var thumb);
        var changes = new List<float>();
        slider.AddOnChange(() => changes.Add(slider.Value));
        _s.Input.Press(InputScene.At(100, 0));
        _s.Play(1);
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(100, thumb.Node.LocalPosition.X, 2);
        Assert.Equal(new Vector4(0, 0, 0.75f, 1), slider.Foreground!.DrawRegion);

        _s.Input.Move(InputScene.At(-100, 5)).Move(InputScene.At(-400, 5)).Release(InputScene.At(-400, 5));
        _s.Play(3);
        Assert.Equal(0f, slider.Value, 3);
        Assert.Equal(-200, thumb.Node.LocalPosition.X, 2);
        Assert.Equal(new[] { 0.75f, 0.25f, 0f }, changes.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Steps_quantise_the_value_and_the_cap_holds_it_below_one()
    {
        var slider = Slider(out _);
        slider.NumberOfSteps = 5;
        _s.Input.Press(InputScene.At(30, 0));
        _s.Play(1);
        Assert.Equal(0.5f, slider.Value, 4); // 0.575 snaps to the middle step

        slider.MaxValue = 0.6f;
        _s.Input.Move(InputScene.At(200, 0)).Release(InputScene.At(200, 0));
        _s.Play(2);
        Assert.Equal(0.6f, slider.Value, 4);
        int changes = 0;
        slider.AddOnChange(() => changes++);
        slider.Value = 0.9f;
        Assert.Equal(0, changes);
        // Lifting the cap snaps a value that was held between steps back to a step.
        slider.MaxValue = 1f;
        Assert.Equal(0.5f, slider.Value, 4);
        slider.Value = 0.9f;
        Assert.Equal(1f, slider.Value, 4);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Grabbing_the_thumb_off_centre_keeps_the_grab_point()
    {
        var slider = Slider(out var thumb);
        slider.Value = 0.5f; // thumb at x = 0
        _s.Ui.Draw();
        _s.Input.Press(InputScene.At(10, 0)).Move(InputScene.At(50, 0)).Release(InputScene.At(50, 0));
        _s.Play(3);
        Assert.Equal(0.6f, slider.Value, 3);
        Assert.Equal(40, thumb.Node.LocalPosition.X, 2);
        Assert.NotNull(thumb.Node.GetComponent<UiSliderThumb>());
    }

    [Fact]
    public void Arrow_keys_step_the_selected_slider()
    {
        var slider = Slider(out _);
        slider.NumberOfSteps = 11;
        _s.Input.Click(InputScene.At(-200, 0)).Key(KeyCode.RightArrow);
        _s.Input.Key(KeyCode.RightArrow);
        _s.Play(6);
        Assert.Equal(0.2f, slider.Value, 4);
    }

    [Fact]
    public void A_button_shows_hover_pressed_normal_and_disabled_and_clicks_only_while_enabled()
    {
        var sprite = _s.Touchable("Button", _s.Root, Vector3.Zero, 120, 60);
        var button = sprite.Node.AddComponent<UiButton>();
        button.Duration = 0;
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        _s.Ui.Draw();

        _s.Input.Move(InputScene.At(0, 0));
        _s.Play(1);
        Assert.Equal(UiButtonState.Hover, button.State);
        Assert.Equal(button.HoverColor, sprite.Color);
        _s.Input.Press(InputScene.At(0, 0));
        _s.Play(1);
        Assert.Equal(UiButtonState.Pressed, button.State);
        // Dragged off while held it looks normal; back on it looks pressed.
        _s.Input.Move(InputScene.At(200, 0));
        _s.Play(1);
        Assert.Equal(UiButtonState.Normal, button.State);
        _s.Input.Move(InputScene.At(10, 0)).Release(InputScene.At(10, 0));
        _s.Play(2);
        Assert.Equal(UiButtonState.Hover, button.State);
        Assert.Equal(0, clicks); // the press became a drag

        _s.Input.Click(InputScene.At(0, 0));
        _s.Play(2);
        Assert.Equal(1, clicks);

        button.IsEnabled = false;
        Assert.Equal(UiButtonState.Disabled, button.State);
        Assert.Equal(button.DisabledColor, sprite.Color);
        _s.Input.Click(InputScene.At(0, 0));
        _s.Play(2);
        Assert.Equal(1, clicks);
        Assert.Equal(UiButtonState.Disabled, button.State);
        button.IsEnabled = true;
        Assert.Equal(Color.White, sprite.Color);
    }

    [Fact]
    public void A_button_fades_to_its_state_colour_over_its_duration()
    {
        var sprite = _s.Touchable("Button", _s.Root, Vector3.Zero, 120, 60);
        var button = sprite.Node.AddComponent<UiButton>();
        button.Duration = 0.2f;
        button.PressedColor = new Color(0, 0, 0, 1);
        _s.Ui.Draw();
        _s.Input.Press(InputScene.At(0, 0));
        _s.Engine.Step(0.1f);
        Assert.InRange(sprite.Color.R, 0.4f, 0.6f);
        _s.Engine.Step(0.15f);
        Assert.Equal(0f, sprite.Color.R, 3);
    }
}
