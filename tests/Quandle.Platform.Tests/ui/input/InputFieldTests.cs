using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Input;

public sealed class InputFieldTests : IDisposable
{
    private static readonly UiFont s_font = UiFont.FromSystem("DejaVu Sans");
    private readonly InputScene _s = new();
    private readonly UiInput _field;
    private readonly UiLabel _label;
    private int _changes;

    public InputFieldTests()
    {
        UiSystem.Of(_s.Engine).DefaultFont = s_font;
        var node = _s.Touchable("Field", _s.Root, new Vector3(0, 0, 0), 400, 40).Node;
        _label = _s.Ui.Label("Text", node, "", size: 24, overflow: UiLabelOverflow.ClampContent);
        _label.Pivot = UiPivot.Left;
        _label.SetDimensions(380, 30);
        _label.Node.LocalPosition = new Vector3(-190, 0, 0);
        _field = node.AddComponent<UiInput>();
        _field.DefaultText = "[ffff00]Your name[-]";
        _field.OnChange.Add(() => _changes++);
        _s.Ui.Draw();
    }

    public void Dispose() => _s.Dispose();

    private void Focus()
    {
        _s.Input.Click(InputScene.At(0, 0));
        _s.Play(2);
    }

    [Fact]
    public void The_default_text_shows_until_the_field_has_the_focus_or_a_value()
    {
        Assert.Equal("[ffff00]Your name[-]", _label.Text);
        Assert.True(_label.SupportEncoding);
        Assert.Equal(_field.DefaultColor, _label.Color);
        Focus();
        Assert.True(_field.IsSelected);
        Assert.Equal("", _label.Text);
        Assert.True(_field.Caret!.Enabled);
        _s.Input.Click(InputScene.At(0, 300));
        _s.Play(2);
        Assert.False(_field.IsSelected);
        Assert.Equal("[ffff00]Your name[-]", _label.Text);
        Assert.False(_field.Caret!.Enabled);
    }

    [Fact]
    public void Typed_text_of_any_script_goes_in_and_backspace_takes_a_whole_character()
    {
        Focus();
        _s.Input.TypeText("Héllo ").TypeText("世界😀").TypeText("[b]");
        _s.Play(3);
        Assert.Equal("Héllo 世界😀[b]", _field.Value);
        Assert.Equal("Héllo 世界😀[b]", _label.Text);
        Assert.False(_label.SupportEncoding);
        Assert.Equal(3, _changes);

        _s.Input.Key(KeyCode.Backspace);
        _s.Input.Key(KeyCode.Backspace);
        _s.Input.Key(KeyCode.Backspace);
        _s.Input.Key(KeyCode.Backspace);
        _s.Play(8);
        Assert.Equal("Héllo 世界", _field.Value);

        // Caret movement: left twice, then typing inserts there; Delete takes the character after.
        _s.Input.Key(KeyCode.LeftArrow);
        _s.Input.Key(KeyCode.LeftArrow);
        _s.Play(4);
        _s.Input.TypeText("!");
        _s.Play(1);
        Assert.Equal("Héllo !世界", _field.Value);
        _s.Input.Key(KeyCode.Delete);
        _s.Play(2);
        Assert.Equal("Héllo !界", _field.Value);
        _s.Input.Key(KeyCode.Home);
        _s.Play(2);
        _s.Input.TypeText(">");
        _s.Play(1);
        Assert.Equal(">Héllo !界", _field.Value);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        _field.Value = "abcdefghij";
        Focus();
        _s.Input.Do(st => st.PressKey(KeyCode.Backspace)).NextFrame();
        _s.Play(1);
        Assert.Equal("abcdefghi", _field.Value);
        _s.Play(20); // a third of a second: still inside the delay
        Assert.Equal("abcdefghi", _field.Value);
        _s.Play(12); // past the delay, then one character every 0.05 s
        Assert.InRange(_field.Value.Length, 4, 7);
        _s.Input.Do(st => st.ReleaseKey(KeyCode.Backspace)).NextFrame();
        _s.Play(1);
        int left = _field.Value.Length;
        _s.Play(30);
        Assert.Equal(left, _field.Value.Length);
    }

    [Fact]
    public void Enter_submits_each_handler_once_however_often_it_was_added_and_removal_takes_it_out()
    {
        int submits = 0;
        Action onSubmit = () => submits++;
        _field.OnSubmit.Add(onSubmit);
        _field.OnSubmit.Add(onSubmit);
        Focus();
        _s.Input.TypeText("hi").Key(KeyCode.Return);
        _s.Play(4);
        Assert.Equal(1, submits);
        Assert.True(_field.OnSubmit.Remove(onSubmit));
        _s.Input.Key(KeyCode.Return);
        _s.Play(3);
        Assert.Equal(1, submits);
        Assert.Equal("hi", _field.Value);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_at_the_caret_and_copy_never_gives_away_a_password()
    {
        _s.Engine.Clipboard.SetText("pasted\ntext");
        _field.Value = "[]";
        Focus();
        _s.Input.Key(KeyCode.LeftArrow);
        _s.Play(2);
        _s.Input.Chord(KeyCode.V, KeyCode.LeftControl);
        _s.Play(3);
        Assert.Equal("[pasted text]", _field.Value);

        _s.Input.Chord(KeyCode.C, KeyCode.RightControl);
        _s.Play(3);
        Assert.Equal("[pasted text]", _s.Engine.Clipboard.GetText());

        _field.InputType = UiInputType.Password;
        _s.Engine.Clipboard.SetText("unchanged");
        _s.Input.Chord(KeyCode.C, KeyCode.LeftControl);
        _s.Play(3);
        Assert.Equal("unchanged", _s.Engine.Clipboard.GetText());
    }

    [Fact]
    public void A_password_shows_one_mask_character_per_character_and_the_same_type_again_refreshes_nothing()
    {
        _field.Value = "pa😀ss";
        Focus();
        Assert.Equal("pa😀ss", _label.Text);
        _label.Text = "touched by someone else";
        _field.InputType = UiInputType.Standard;
        Assert.Equal("touched by someone else", _label.Text);
        _field.InputType = UiInputType.Password;
        Assert.Equal("*****", _label.Text);
        _s.Input.TypeText("x");
        _s.Play(1);
        Assert.Equal("******", _field.DisplayedText);
        Assert.Equal("pa😀ssx", _field.Value);
    }

    [Fact]
    public void The_caret_blinks_every_half_second_and_shows_at_once_after_an_edit()
    {
        Focus();
        var caret = _field.Caret!;
        Assert.Equal(1f, caret.Alpha);
        _s.Engine.Step(0.3f);
        _s.Engine.Step(0.3f);
        Assert.Equal(0f, caret.Alpha);
        _s.Input.TypeText("a");
        _s.Play(1);
        Assert.Equal(1f, caret.Alpha);
    }

    [Fact]
    public void The_caret_stands_after_the_character_before_it()
    {
        Focus();
        var caret = _field.Caret!;
        float start = caret.Node.LocalPosition.X;
        Assert.Equal(0, start, 1);
        _s.Input.TypeText("WWW");
        _s.Play(2);
        float end = caret.Node.LocalPosition.X;
        Assert.Equal(_label.PrintedSize.X, end, 1);
        _s.Input.Key(KeyCode.LeftArrow);
        _s.Play(2);
        float mid = caret.Node.LocalPosition.X;
        Assert.True(mid > start && mid < end, $"caret {mid} between {start} and {end}");
        Assert.Equal(24, caret.Height);
    }

    [Fact]
    public void A_long_value_shows_its_tail_in_a_clamping_label()
    {
        Focus();
        string text = string.Concat(Enumerable.Repeat("word ", 40)) + "END";
        _s.Input.TypeText(text);
        _s.Play(2);
        Assert.Equal(text, _field.Value);
        Assert.EndsWith("END", _label.Text);
        Assert.True(_label.Text.Length < text.Length);
        Assert.True(_label.Wrap(_label.Text, out _));
    }

    [Theory]
    [InlineData(UiInputValidation.Integer, "-12a3-4", "-1234")]
    [InlineData(UiInputValidation.Float, "-1.5.2x", "-1.52")]
    [InlineData(UiInputValidation.Alphanumeric, "ab c_1é!", "abc1é")]
    [InlineData(UiInputValidation.None, "ab c_1", "ab c_1")]
    public void Validation_keeps_only_the_characters_the_field_accepts(UiInputValidation validation, string typed, string kept)
    {
        _field.Validation = validation;
        Focus();
        _s.Input.TypeText(typed);
        _s.Play(2);
        Assert.Equal(kept, _field.Value);
    }

    [Fact]
    public void The_character_limit_stops_typing_and_setting_without_splitting_a_pair()
    {
        _field.CharacterLimit = 5;
        Focus();
        _s.Input.TypeText("abcd😀");
        _s.Play(2);
        Assert.Equal("abcd", _field.Value);
        _field.Value = "xy😀zzz";
        Assert.Equal("xy😀z", _field.Value);
    }

    [Fact]
    public void Setting_the_value_notifies_once_and_a_handler_setting_it_again_does_not_loop()
    {
        _field.OnChange.Add(() => _field.Value = _field.Value.ToUpperInvariant());
        _field.Value = "abc";
        Assert.Equal("ABC", _field.Value);
        Assert.Equal(1, _changes);
        _field.Value = "ABC";
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void Keys_typed_while_another_node_is_selected_do_not_reach_the_field()
    {
        var other = _s.Touchable("Other", _s.Root, new Vector3(0, 200, 0), 100, 100).Node;
        Focus();
        _s.Input.Click(InputScene.At(0, 200)).TypeText("lost");
        _s.Play(4);
        Assert.Equal(other, _s.Events.SelectedNode);
        Assert.Equal("", _field.Value);
    }
}
