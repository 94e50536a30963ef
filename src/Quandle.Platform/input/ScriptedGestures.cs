using System.Numerics;

namespace Quandle.Platform.Input;

/// <summary>
/// Pointer and keyboard gestures for scripted input, each queued as whole frames (one poll per frame):
/// tests and the script test runner press, move, drag, release, type and scroll at screen positions
/// (pixels, origin bottom left) through the same input state the window fills.
/// </summary>
public static class ScriptedGestures
{
    /// <summary>The touch pointer: the left mouse button.</summary>
    public const int Pointer = 0;

    /// <summary>One frame that moves the pointer to <paramref name="p"/> and presses.</summary>
    public static ScriptedInput Press(this ScriptedInput s, Vector2 p) =>
        s.MoveTo(p).Do(static st => st.PressButton(Pointer)).NextFrame();

    /// <summary>One frame that moves the pointer to <paramref name="p"/> and releases.</summary>
    public static ScriptedInput Release(this ScriptedInput s, Vector2 p) =>
        s.MoveTo(p).Do(static st => st.ReleaseButton(Pointer)).NextFrame();

    /// <summary>One frame that only moves the pointer.</summary>
    public static ScriptedInput Move(this ScriptedInput s, Vector2 p) => s.MoveTo(p).NextFrame();

    /// <summary>A press frame, then a release frame, at one position.</summary>
    public static ScriptedInput Click(this ScriptedInput s, Vector2 p) => s.Press(p).Release(p);

    /// <summary>A press and its release inside a single frame (a fast tap between two polls).</summary>
    public static ScriptedInput Tap(this ScriptedInput s, Vector2 p) =>
        s.MoveTo(p).Do(static st => { st.PressButton(Pointer); st.ReleaseButton(Pointer); }).NextFrame();

    /// <summary>
    /// A press at <paramref name="from"/>, <paramref name="steps"/> frames moving in equal steps to
    /// <paramref name="to"/>, and, unless <paramref name="release"/> is false, a release there.
    /// </summary>
    public static ScriptedInput Drag(this ScriptedInput s, Vector2 from, Vector2 to, int steps, bool release = true)
    {
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps), steps, "a drag needs at least one step");
        s.Press(from);
        for (int i = 1; i <= steps; i++) s.Move(Vector2.Lerp(from, to, (float)i / steps));
        return release ? s.Release(to) : s;
    }

    /// <summary>Frames in which nothing happens (the pointer stays where it is).</summary>
    public static ScriptedInput Idle(this ScriptedInput s, int frames = 1)
    {
        for (int i = 0; i < frames; i++) s.NextFrame();
        return s;
    }

    /// <summary>One frame in which <paramref name="text"/> is typed (composed characters, any script).</summary>
    public static ScriptedInput TypeText(this ScriptedInput s, string text) => s.Do(st => st.Type(text)).NextFrame();

    /// <summary>A key pressed in one frame and released in the next, with modifiers held over both.</summary>
    public static ScriptedInput Chord(this ScriptedInput s, KeyCode key, params KeyCode[] modifiers)
    {
        s.Do(st =>
        {
            foreach (var m in modifiers) st.PressKey(m);
            st.PressKey(key);
        }).NextFrame();
        return s.Do(st =>
        {
            st.ReleaseKey(key);
            foreach (var m in modifiers) st.ReleaseKey(m);
        }).NextFrame();
    }

    /// <summary>One frame with the pointer at <paramref name="p"/> and the wheel turned by <paramref name="delta"/> notches (up is positive).</summary>
    public static ScriptedInput Scroll(this ScriptedInput s, Vector2 p, float delta) =>
        s.MoveTo(p).Do(st => st.WheelDelta += delta).NextFrame();
}
