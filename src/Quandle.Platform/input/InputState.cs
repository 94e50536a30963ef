using System.Numerics;
using System.Text;

namespace Quandle.Platform.Input;

/// <summary>
/// One frame of input: keys held, pressed and released this frame, the pointer in screen pixels
/// (origin at the bottom left, y up), its buttons with their edges, the wheel and typed text.
/// Edges are kept here, so a press and release inside one frame still count.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];
    private readonly StringBuilder _text = new();

    public Vector2 PointerPosition { get; set; }

    public Vector2 PointerDelta { get; private set; }

    public float WheelDelta { get; set; }

    /// <summary>Characters typed this frame (already composed, Unicode).</summary>
    public string TypedText => _text.ToString();

    public int TypedTextLength => _text.Length;

    public char TypedChar(int index) => _text[index];

    public bool AnyKeyDown => _down.Count > 0;

    public bool GetKey(KeyCode key) => _held.Contains(key);

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    public bool GetButton(int button) => (uint)button < 3 && _buttonHeld[button];

    public bool GetButtonDown(int button) => (uint)button < 3 && _buttonDown[button];

    public bool GetButtonUp(int button) => (uint)button < 3 && _buttonUp[button];

    public void PressKey(KeyCode key)
    {
        if (_held.Add(key)) _down.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        if (_held.Remove(key)) _up.Add(key);
    }

    public void PressButton(int button)
    {
        if ((uint)button >= 3 || _buttonHeld[button]) return;
        _buttonHeld[button] = true;
        _buttonDown[button] = true;
    }

    public void ReleaseButton(int button)
    {
        if ((uint)button >= 3 || !_buttonHeld[button]) return;
        _buttonHeld[button] = false;
        _buttonUp[button] = true;
    }

    public void Type(char c) => _text.Append(c);

    public void Type(string s) => _text.Append(s);

    private Vector2 _lastPointer;

    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _text.Clear();
        WheelDelta = 0;
        _lastPointer = PointerPosition;
    }

    internal void EndPoll() => PointerDelta = PointerPosition - _lastPointer;
}
