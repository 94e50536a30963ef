using System.Numerics;
using Quandle.Platform.Input;

namespace Quandle.Window;

/// <summary>
/// The window's input edges in the order they happened, each with the pointer's position at that moment,
/// replayed into a frame's <see cref="InputState"/>. A frame holds one press and one release of each key and
/// button: an edge that would be the second of its kind in the frame waits, with everything after it, for the
/// next frame, so two quick clicks between two frames stay two clicks.
/// </summary>
public sealed class InputEdgeQueue
{
    public enum Kind : byte { KeyDown, KeyUp, ButtonDown, ButtonUp, Char }

    private readonly record struct Edge(Kind Kind, int Code, Vector2 Pointer);

    private readonly List<Edge> _edges = new(64);
    private float _wheel;

    /// <summary>Edges not yet given to a frame.</summary>
    public int Count => _edges.Count;

    public void KeyDown(KeyCode key, Vector2 pointer) => _edges.Add(new(Kind.KeyDown, (int)key, pointer));

    public void KeyUp(KeyCode key, Vector2 pointer) => _edges.Add(new(Kind.KeyUp, (int)key, pointer));

    public void ButtonDown(int button, Vector2 pointer) => _edges.Add(new(Kind.ButtonDown, button, pointer));

    public void ButtonUp(int button, Vector2 pointer) => _edges.Add(new(Kind.ButtonUp, button, pointer));

    /// <summary>A typed character (a Unicode code point).</summary>
    public void Char(int codePoint, Vector2 pointer) => _edges.Add(new(Kind.Char, codePoint, pointer));

    public void Wheel(float notches) => _wheel += notches;

    /// <summary>
    /// Gives <paramref name="state"/> (its edges cleared for the frame) the waiting edges up to the first that
    /// repeats an edge of this frame, and all the wheel. The pointer is where it is now when every edge was
    /// given, and where it was at the last given edge when some wait.
    /// </summary>
    public void ReplayInto(InputState state, Vector2 pointerNow)
    {
        int given = 0;
        Vector2 pointer = pointerNow;
        for (; given < _edges.Count; given++)
        {
            var e = _edges[given];
            if (RepeatsThisFrame(state, e)) break;
            pointer = e.Pointer;
            switch (e.Kind)
            {
                case Kind.KeyDown: state.PressKey((KeyCode)e.Code); break;
                case Kind.KeyUp: state.ReleaseKey((KeyCode)e.Code); break;
                case Kind.ButtonDown:
                    // The press lands where the pointer was when it went down.
                    state.PointerPosition = e.Pointer;
                    state.PressButton(e.Code);
                    break;
                case Kind.ButtonUp:
                    state.PointerPosition = e.Pointer;
                    state.ReleaseButton(e.Code);
                    break;
                case Kind.Char:
                    if (e.Code <= 0xFFFF) state.Type((char)e.Code);
                    else state.Type(char.ConvertFromUtf32(e.Code));
                    break;
            }
        }
        state.PointerPosition = given == _edges.Count ? pointerNow : pointer;
        _edges.RemoveRange(0, given);
        state.WheelDelta = _wheel;
        _wheel = 0;
    }

    private static bool RepeatsThisFrame(InputState state, Edge e) => e.Kind switch
    {
        Kind.KeyDown => state.GetKeyDown((KeyCode)e.Code),
        Kind.KeyUp => state.GetKeyUp((KeyCode)e.Code),
        Kind.ButtonDown => state.GetButtonDown(e.Code),
        Kind.ButtonUp => state.GetButtonUp(e.Code),
        _ => false,
    };
}
