using System.Numerics;
using System.Text;
using Quandle.Platform.Input;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// A text field: a click gives it the focus (it becomes the selected node), typed text (any script, as
/// composed by the system) goes in at the caret, Backspace and Delete remove a character (a surrogate
/// pair as one), the arrows, Home and End move the caret, Enter submits, Ctrl+V pastes from the
/// clipboard and Ctrl+C copies the value (never a password). The label shows the value, a mask for a
/// password, or the default text while the value is empty and the field has no focus. The change list
/// runs on every change of the value, the submit list on every submit.
/// </summary>
public sealed class UiInput : Component, IUiSelectHandler
{
    private static readonly CopiedSettings<UiInput> s_copied = CopiedSettings.Of<UiInput>()
        .Reference(nameof(Label), c => c.Label, (c, v) => c.Label = v)
        .Value(nameof(Value), (from, to) => to.Value = from.Value)
        .Value(nameof(DefaultText), (from, to) => to.DefaultText = from.DefaultText)
        .Value(nameof(DefaultColor), (from, to) => to.DefaultColor = from.DefaultColor)
        .Value(nameof(ActiveColor), (from, to) => to.ActiveColor = from.ActiveColor)
        .Value(nameof(InputType), (from, to) => to.InputType = from.InputType)
        .Value(nameof(Validation), (from, to) => to.Validation = from.Validation)
        .Value(nameof(CharacterLimit), (from, to) => to.CharacterLimit = from.CharacterLimit)
        .Value(nameof(PasswordChar), (from, to) => to.PasswordChar = from.PasswordChar)
        .Value(nameof(CaretWidth), (from, to) => to.CaretWidth = from.CaretWidth)
        .Value(nameof(CaretColor), (from, to) => to.CaretColor = from.CaretColor)
        .Value(nameof(CaretPosition), (from, to) => to.CaretPosition = from.CaretPosition);

    protected internal override CopiedSettings Copied => s_copied;

    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;
    private const float BlinkInterval = 0.5f;

    private UiLabel? _label;
    private string _value = string.Empty;
    private string _defaultText = string.Empty;
    private UiInputType _inputType;
    private int _caret;
    private int _displayStart;
    private Color _activeColor = Color.White;
    private bool _activeColorTaken;
    private bool _notifying;
    private bool _submitting;
    private UiTexture? _caretWidget;
    private float _blink;
    private KeyCode _repeatKey;
    private float _repeatTimer;

    /// <summary>The label that shows the text; the label on the node or the first one below it unless set.</summary>
    public UiLabel? Label
    {
        get => _label;
        set
        {
            _label = value;
            _activeColorTaken = false;
            UpdateLabel();
        }
    }

    /// <summary>The field's value; setting it moves the caret to the end and runs the change list on a change.</summary>
    public string Value
    {
        get => _value;
        set
        {
            SetValue(Validate(value ?? string.Empty), notify: true);
            _caret = _value.Length;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the value is empty and the field has no focus.</summary>
    public string DefaultText
    {
        get => _defaultText;
        set
        {
            _defaultText = value ?? string.Empty;
            UpdateLabel();
        }
    }

    public Color DefaultColor { get; set; } = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>The colour of the value; the label's colour when the field started unless set.</summary>
    public Color ActiveColor
    {
        get => _activeColor;
        set
        {
            _activeColor = value;
            _activeColorTaken = true;
            UpdateLabel();
        }
    }

    /// <summary>Changing the type refreshes the label at once (a password shows its mask); the same type again does nothing.</summary>
    public UiInputType InputType
    {
        get => _inputType;
        set
        {
            if (_inputType == value) return;
            _inputType = value;
            UpdateLabel();
        }
    }

    public UiInputValidation Validation { get; set; }

    /// <summary>Most UTF-16 units the value holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public char PasswordChar { get; set; } = '*';

    /// <summary>Called after every change of the value.</summary>
    public UiCallbackList OnChange { get; } = new();

    /// <summary>Called when the user submits the field (Enter).</summary>
    public UiCallbackList OnSubmit { get; } = new();

    public int CaretWidth { get; set; } = 2;

    public Color? CaretColor { get; set; }

    /// <summary>Where the caret stands, as a UTF-16 index into the value.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = SnapToCharacter(_value, Math.Clamp(value, 0, _value.Length));
            UpdateLabel();
        }
    }

    /// <summary>True while the field has the focus (it is the selected node).</summary>
    [NotCopied]
    public bool IsSelected
    {
        get => ReferenceEquals(UiEventSystem.Of(Engine).SelectedNode, Node);
        set
        {
            var events = UiEventSystem.Of(Engine);
            if (value) events.Select(Node);
            else if (ReferenceEquals(events.SelectedNode, Node)) events.Select(null);
        }
    }

    /// <summary>The text the label shows now (the mask for a password).</summary>
    public string DisplayedText => _label?.Text ?? string.Empty;

    /// <summary>The caret widget, once the field has had the focus.</summary>
    public UiTexture? Caret => _caretWidget;

    /// <summary>Inserts text at the caret, as typing it would: characters the field refuses are left out.</summary>
    public void Insert(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var sb = new StringBuilder(_value.Length + text.Length);
        sb.Append(_value, 0, _caret);
        int inserted = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (char.IsSurrogate(c) && !pair) continue;
            if (!pair && (char.IsControl(c) || !Accepts(c, sb, _value.AsSpan(_caret)))) continue;
            int units = pair ? 2 : 1;
            if (CharacterLimit > 0 && _value.Length + inserted + units > CharacterLimit) break;
            sb.Append(c);
            if (pair) sb.Append(text[++i]);
            inserted += units;
        }
        if (inserted == 0) return;
        sb.Append(_value, _caret, _value.Length - _caret);
        int caret = _caret + inserted;
        SetValue(sb.ToString(), notify: true);
        _caret = Math.Min(caret, _value.Length);
        ShowCaretNow();
        UpdateLabel();
    }

    /// <summary>Removes the character before the caret.</summary>
    public void Backspace()
    {
        if (_caret == 0) return;
        int from = _caret - 1;
        if (from > 0 && char.IsLowSurrogate(_value[from]) && char.IsHighSurrogate(_value[from - 1])) from--;
        int caret = from;
        SetValue(_value.Remove(from, _caret - from), notify: true);
        _caret = Math.Min(caret, _value.Length);
        ShowCaretNow();
        UpdateLabel();
    }

    /// <summary>Removes the character after the caret.</summary>
    public void DeleteForward()
    {
        if (_caret >= _value.Length) return;
        int count = char.IsHighSurrogate(_value[_caret]) && _caret + 1 < _value.Length && char.IsLowSurrogate(_value[_caret + 1]) ? 2 : 1;
        int caret = _caret;
        SetValue(_value.Remove(_caret, count), notify: true);
        _caret = Math.Min(caret, _value.Length);
        ShowCaretNow();
        UpdateLabel();
    }

    /// <summary>Runs the submit list (Enter does this while the field has the focus).</summary>
    public void Submit()
    {
        if (_submitting) return;
        _submitting = true;
        try { OnSubmit.Invoke(this, "input submit"); }
        finally { _submitting = false; }
    }

    /// <summary>Replaces the value from the clipboard's text at the caret (line breaks become spaces).</summary>
    public void Paste()
    {
        string text = Engine.Clipboard.GetText();
        if (text.Length == 0) return;
        Insert(text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
    }

    /// <summary>Copies the value to the clipboard; a password field copies nothing.</summary>
    public void Copy()
    {
        if (_inputType == UiInputType.Password || _value.Length == 0) return;
        Engine.Clipboard.SetText(_value);
    }

    private void SetValue(string value, bool notify)
    {
        if (value == _value) return;
        _value = value;
        if (!notify || _notifying) return;
        // A change handler that sets the value again is applied without calling the list once more.
        _notifying = true;
        try { OnChange.Invoke(this, "input change"); }
        finally { _notifying = false; }
    }

    private string Validate(string text)
    {
        if (Validation == UiInputValidation.None && CharacterLimit <= 0) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (!pair && (char.IsControl(c) || !Accepts(c, sb, ReadOnlySpan<char>.Empty))) continue;
            int units = pair ? 2 : 1;
            if (CharacterLimit > 0 && sb.Length + units > CharacterLimit) break;
            sb.Append(c);
            if (pair) sb.Append(text[++i]);
        }
        return sb.ToString();
    }

    /// <summary>Whether <paramref name="c"/> may go in between <paramref name="before"/> and <paramref name="after"/>.</summary>
    private bool Accepts(char c, StringBuilder before, ReadOnlySpan<char> after)
    {
        switch (Validation)
        {
            case UiInputValidation.Integer:
                if (c == '-') return before.Length == 0 && !after.StartsWith("-");
                return c is >= '0' and <= '9';
            case UiInputValidation.Float:
                if (c == '-') return before.Length == 0 && !after.StartsWith("-");
                if (c == '.') return !Contains(before, '.') && !after.Contains('.');
                return c is >= '0' and <= '9';
            case UiInputValidation.Alphanumeric:
                return char.IsLetterOrDigit(c);
            default:
                return true;
        }
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++) if (sb[i] == c) return true;
        return false;
    }

    private static int SnapToCharacter(string s, int i) =>
        i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;

    // ----- focus and keys -----

    void IUiSelectHandler.OnSelect(bool selected)
    {
        if (selected)
        {
            _caret = _value.Length;
            ShowCaretNow();
        }
        _repeatKey = KeyCode.None;
        UpdateLabel();
    }

    protected override void Awake()
    {
        UiEventSystem.Of(Engine);
        _label ??= Node.GetComponent<UiLabel>() ?? Node.GetComponentInChildren<UiLabel>(includeInactive: true);
    }

    protected override void Start() => UpdateLabel();

    protected override void OnDisable()
    {
        if (IsSelected) UiEventSystem.Of(Engine).Select(null);
        if (_caretWidget is not null && !_caretWidget.IsDestroyed) _caretWidget.Enabled = false;
    }

    protected override void Update()
    {
        if (!IsSelected) return;
        var input = Engine.Input;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.V)) Paste();
            else if (input.GetKeyDown(KeyCode.C)) Copy();
        }
        else if (input.TypedTextLength > 0)
        {
            Insert(input.TypedText);
        }
        Edit(input, KeyCode.Backspace);
        Edit(input, KeyCode.Delete);
        Edit(input, KeyCode.LeftArrow);
        Edit(input, KeyCode.RightArrow);
        if (input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (input.GetKeyDown(KeyCode.End)) CaretPosition = _value.Length;
        if (input.GetKeyDown(KeyCode.Return) && IsSelected) Submit();

        _blink += Engine.Time.UnscaledDeltaTime;
        if (_caretWidget is not null && IsSelected)
        {
            // Blinking by alpha refills one quad; switching the widget on and off would re-sort every panel.
            float alpha = (int)(_blink / BlinkInterval) % 2 == 0 ? 1f : 0f;
            if (_caretWidget.Alpha != alpha) _caretWidget.Alpha = alpha;
        }
    }

    /// <summary>One editing key: at once when pressed, then repeated while held.</summary>
    private void Edit(InputState input, KeyCode key)
    {
        if (input.GetKeyDown(key))
        {
            Apply(key);
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            return;
        }
        if (_repeatKey != key) return;
        if (!input.GetKey(key)) { _repeatKey = KeyCode.None; return; }
        _repeatTimer -= Engine.Time.UnscaledDeltaTime;
        while (_repeatTimer <= 0)
        {
            Apply(key);
            _repeatTimer += RepeatInterval;
        }
    }

    private void Apply(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace: Backspace(); break;
            case KeyCode.Delete: DeleteForward(); break;
            case KeyCode.LeftArrow:
                if (_caret > 0) CaretPosition = _caret - 1;
                ShowCaretNow();
                break;
            case KeyCode.RightArrow:
                if (_caret < _value.Length)
                    CaretPosition = _caret + (char.IsHighSurrogate(_value[_caret]) && _caret + 1 < _value.Length ? 2 : 1);
                ShowCaretNow();
                break;
        }
    }

    private void ShowCaretNow() => _blink = 0;

    // ----- what the label shows -----

    private void UpdateLabel()
    {
        var label = _label;
        if (label is null || label.IsDestroyed) return;
        if (!_activeColorTaken)
        {
            _activeColor = label.Color;
            _activeColorTaken = true;
        }
        bool focused = IsSelected;
        if (_value.Length == 0 && !focused)
        {
            label.SupportEncoding = true;
            label.Text = _defaultText;
            label.Color = DefaultColor;
            _displayStart = 0;
        }
        else
        {
            // Typed text is shown as it is: brackets are not markup.
            label.SupportEncoding = false;
            string shown = _inputType == UiInputType.Password ? Mask(_value) : _value;
            int caretShown = _inputType == UiInputType.Password ? CountCharacters(_value, _caret) : _caret;
            label.Text = FitTail(label, shown, caretShown);
            label.Color = _activeColor;
        }
        UpdateCaret(focused);
    }

    private string Mask(string value) => new(PasswordChar, CountCharacters(value, value.Length));

    private static int CountCharacters(string s, int end)
    {
        int n = 0;
        for (int i = 0; i < end; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// <summary>
    /// For a clamping label, the part of the text that fits its box and keeps the caret in view: the whole
    /// text when it fits, otherwise the longest tail ending at the caret's line end.
    /// </summary>
    private string FitTail(UiLabel label, string shown, int caretShown)
    {
        _displayStart = 0;
        if (label.Overflow != UiLabelOverflow.ClampContent || shown.Length == 0 || label.Wrap(shown, out _)) return shown;
        if (_displayStart > caretShown) _displayStart = caretShown;
        // The latest start from which the text up to the caret fits, found by halving.
        int lo = 0, hi = caretShown;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (label.Wrap(shown[mid..caretShown], out _)) hi = mid;
            else lo = mid + 1;
        }
        _displayStart = SnapToCharacter(shown, lo);
        return shown[_displayStart..];
    }

    private void UpdateCaret(bool focused)
    {
        var label = _label;
        if (label is null) return;
        if (!focused)
        {
            if (_caretWidget is not null && !_caretWidget.IsDestroyed) _caretWidget.Enabled = false;
            return;
        }
        if (_caretWidget is null || _caretWidget.IsDestroyed)
        {
            var node = Engine.CreateNode("Caret", label.Node);
            _caretWidget = node.AddComponent<UiTexture>();
            _caretWidget.Texture = Texture.White;
        }
        var caret = _caretWidget;
        var layout = label.Layout;
        float lineH = layout.LineHeight > 0 ? layout.LineHeight : label.FinalFontSize;
        caret.SetDimensions(Math.Max(1, CaretWidth), Math.Max(2, (int)MathF.Round(lineH)));
        caret.Depth = label.Depth + 1;
        caret.Color = (CaretColor ?? _activeColor) with { A = (int)(_blink / BlinkInterval) % 2 == 0 ? 1f : 0f };
        int index = (_inputType == UiInputType.Password ? CountCharacters(_value, _caret) : _caret) - _displayStart;
        caret.Node.LocalPosition = CaretPoint(label, layout, Math.Max(0, index), lineH);
        caret.Enabled = true;
    }

    /// <summary>The middle of the caret in the label's space, for a caret before character <paramref name="index"/> of the shown text.</summary>
    private static Vector3 CaretPoint(UiLabel label, TextLayout layout, int index, float lineH)
    {
        var glyphs = layout.Glyphs;
        var lines = layout.Lines;
        int line = 0;
        float x = 0;
        if (glyphs.Count > 0)
        {
            int found = -1;
            for (int i = 0; i < glyphs.Count; i++)
                if (glyphs[i].SourceIndex >= index) { found = i; break; }
            if (found >= 0)
            {
                line = glyphs[found].Line;
                x = glyphs[found].X;
            }
            else
            {
                var last = glyphs[^1];
                line = last.Line;
                x = last.X + last.Advance + label.SpacingX;
            }
        }
        float lineWidth = line < lines.Count ? lines[line].Width : 0;
        var pivot = label.PivotOffset;
        float w = label.Width, h = label.Height;
        float left = -pivot.X * w;
        float top = (1 - pivot.Y) * h;
        float printedH = Math.Max(layout.PrintedSize.Y, lineH);
        float blockTop = MathF.Round(top - (h - printedH) * (1 - pivot.Y));
        var align = label.Alignment == UiTextAlignment.Automatic
            ? (pivot.X < 0.25f ? UiTextAlignment.Left : pivot.X > 0.75f ? UiTextAlignment.Right : UiTextAlignment.Center)
            : label.Alignment;
        float lineX = MathF.Round(left + align switch
        {
            UiTextAlignment.Right => w - lineWidth,
            UiTextAlignment.Center => (w - lineWidth) * 0.5f,
            _ => 0,
        });
        float y = blockTop - line * (lineH + layout.SpacingY) - lineH * 0.5f;
        return new Vector3(lineX + x, y, 0);
    }

    protected override void OnDestroy()
    {
        OnChange.Clear();
        OnSubmit.Clear();
    }
}
