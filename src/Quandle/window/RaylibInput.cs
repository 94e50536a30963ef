using System.Numerics;
using Quandle.Platform.Input;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>
/// Reads the window's keyboard and pointer. <see cref="Sample"/> must run after every event poll (the
/// window library empties its key and character queues and its wheel at the next poll): after the frame's
/// buffer swap and while the frame pacer waits. It records edges in order; <see cref="Poll"/> replays them
/// into the frame's state, so a press and a release between two frames both arrive.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private enum EventKind : byte { KeyDown, KeyUp, ButtonDown, ButtonUp, Char }

    private readonly record struct InputEvent(EventKind Kind, int Code);

    private static readonly (KeyboardKey Raylib, KeyCode Ours)[] s_keys = BuildKeyMap();
    private readonly bool[] _keyHeld = new bool[s_keys.Length];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly List<InputEvent> _events = new(64);
    private float _wheel;

    public void Sample()
    {
        // The pressed-key queue keeps taps that began and ended inside one event poll.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            int i = IndexOf((KeyboardKey)k);
            if (i < 0 || _keyHeld[i]) continue;
            _events.Add(new(EventKind.KeyDown, i));
            _keyHeld[i] = true;
        }
        for (int i = 0; i < s_keys.Length; i++)
        {
            if (_keyHeld[i] && !Raylib.IsKeyDown(s_keys[i].Raylib))
            {
                _events.Add(new(EventKind.KeyUp, i));
                _keyHeld[i] = false;
            }
        }
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            bool pressed = Raylib.IsMouseButtonPressed(mb);
            bool released = Raylib.IsMouseButtonReleased(mb);
            bool down = Raylib.IsMouseButtonDown(mb);
            // A button found down without its pressed edge (the edge fell in a poll we did not sample) is a press too.
            if ((pressed || down) && !_buttonHeld[b]) { _events.Add(new(EventKind.ButtonDown, b)); _buttonHeld[b] = true; }
            if ((released || !down) && _buttonHeld[b]) { _events.Add(new(EventKind.ButtonUp, b)); _buttonHeld[b] = false; }
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _events.Add(new(EventKind.Char, c));
        _wheel += Raylib.GetMouseWheelMove();
    }

    public void Poll(InputState state)
    {
        // No sampling here: the last event poll was sampled already, and sampling it twice would count its
        // wheel movement twice.
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case EventKind.KeyDown: state.PressKey(s_keys[e.Code].Ours); break;
                case EventKind.KeyUp: state.ReleaseKey(s_keys[e.Code].Ours); break;
                case EventKind.ButtonDown: state.PressButton(e.Code); break;
                case EventKind.ButtonUp: state.ReleaseButton(e.Code); break;
                case EventKind.Char:
                    if (e.Code <= 0xFFFF) state.Type((char)e.Code);
                    else state.Type(char.ConvertFromUtf32(e.Code));
                    break;
            }
        }
        _events.Clear();
        Vector2 p = Raylib.GetMousePosition();
        state.PointerPosition = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        state.WheelDelta = _wheel;
        _wheel = 0;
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
