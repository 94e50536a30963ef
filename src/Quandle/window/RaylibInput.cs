using System.Numerics;
using Quandle.Platform.Input;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>
/// Reads the window's keyboard and pointer. The window must be open when it is made. <see cref="Sample"/>
/// must run after every event poll (the window library empties its key and character queues at the next
/// poll): after the frame's buffer swap and while the frame pacer waits. Edges are queued in order with the
/// pointer's position and replayed by <see cref="Poll"/> (<see cref="InputEdgeQueue"/>), so a press and a
/// release between two frames both arrive. Button and wheel events are taken one by one from the window
/// system (<see cref="GlfwInputHook"/>): the library's own state loses a press and release that fall in one
/// poll. Where that hook cannot be installed the buttons are sampled after each poll instead, and
/// <see cref="SamplingReason"/> says why.
/// </summary>
public sealed class RaylibInput : IInputSource, IPointerEventSink, IDisposable
{
    private static readonly (KeyboardKey Raylib, KeyCode Ours)[] s_keys = BuildKeyMap();
    private readonly bool[] _keyHeld = new bool[s_keys.Length];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly InputEdgeQueue _queue = new();
    private readonly GlfwInputHook? _hook;

    public RaylibInput()
    {
        _hook = GlfwInputHook.TryInstall(this, out string reason);
        SamplingReason = _hook is null ? reason : null;
    }

    /// <summary>Null when every button edge is seen as it happens; otherwise why buttons are only sampled after each poll.</summary>
    public string? SamplingReason { get; }

    public void Dispose() => _hook?.Dispose();

    public void Sample()
    {
        var pointer = Pointer();
        // The pressed-key queue keeps taps that began and ended inside one event poll.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            int i = IndexOf((KeyboardKey)k);
            if (i < 0 || _keyHeld[i]) continue;
            _queue.KeyDown(s_keys[i].Ours, pointer);
            _keyHeld[i] = true;
        }
        for (int i = 0; i < s_keys.Length; i++)
        {
            if (_keyHeld[i] && !Raylib.IsKeyDown(s_keys[i].Raylib))
            {
                _queue.KeyUp(s_keys[i].Ours, pointer);
                _keyHeld[i] = false;
            }
        }
        if (_hook is null) SampleButtons(pointer);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _queue.Char(c, pointer);
    }

    /// <summary>Without the hook: the buttons' state after the poll, and the poll's last wheel offset.</summary>
    private void SampleButtons(Vector2 pointer)
    {
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            bool pressed = Raylib.IsMouseButtonPressed(mb);
            bool released = Raylib.IsMouseButtonReleased(mb);
            bool down = Raylib.IsMouseButtonDown(mb);
            // A button found down without its pressed edge (the edge fell in a poll we did not sample) is a press too.
            if ((pressed || down) && !_buttonHeld[b]) { _queue.ButtonDown(b, pointer); _buttonHeld[b] = true; }
            if ((released || !down) && _buttonHeld[b]) { _queue.ButtonUp(b, pointer); _buttonHeld[b] = false; }
        }
        _queue.Wheel(Raylib.GetMouseWheelMove());
    }

    void IPointerEventSink.OnButton(int button, bool down)
    {
        if ((uint)button >= 3 || _buttonHeld[button] == down) return;
        _buttonHeld[button] = down;
        if (down) _queue.ButtonDown(button, Pointer());
        else _queue.ButtonUp(button, Pointer());
    }

    void IPointerEventSink.OnWheel(float notches) => _queue.Wheel(notches);

    public void Poll(InputState state)
    {
        // No sampling here: the last event poll was sampled already, and sampling it twice would count its
        // wheel movement twice.
        var failure = _hook?.TakeFailure();
        _queue.ReplayInto(state, Pointer());
        if (failure is not null) throw new InvalidOperationException("a pointer event could not be recorded", failure);
    }

    /// <summary>The pointer in the input's screen pixels: origin at the bottom left, y up.</summary>
    private static Vector2 Pointer()
    {
        Vector2 p = Raylib.GetMousePosition();
        return new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
    }

    private static int IndexOf(KeyboardKey key)
    {
        for (int i = 0; i < s_keys.Length; i++)
            if (s_keys[i].Raylib == key) return i;
        return -1;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return map.ToArray();
    }
}
