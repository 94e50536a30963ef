using System.Numerics;

namespace Quandle.Platform.Input;

/// <summary>
/// Input queued by code: tests and headless runs queue presses, releases, pointer moves and text for a
/// frame; each poll applies the actions queued for that poll.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<List<Action<InputState>>> _frames = new();
    private List<Action<InputState>> _next = new();

    /// <summary>Frames queued and not yet played (a frame still open counts as one).</summary>
    public int PendingFrames => _frames.Count + (_next.Count > 0 ? 1 : 0);

    /// <summary>Queues an action for the next poll.</summary>
    public ScriptedInput Do(Action<InputState> action)
    {
        _next.Add(action);
        return this;
    }

    /// <summary>Closes the actions queued so far into one frame; later actions go to the following poll.</summary>
    public ScriptedInput NextFrame()
    {
        _frames.Enqueue(_next);
        _next = new List<Action<InputState>>();
        return this;
    }

    public ScriptedInput Key(KeyCode key) => Do(s => s.PressKey(key)).NextFrame().Do(s => s.ReleaseKey(key));

    public ScriptedInput MoveTo(Vector2 p) => Do(s => s.PointerPosition = p);

    public void Poll(InputState state)
    {
        if (_frames.Count == 0 && _next.Count > 0) NextFrame();
        if (_frames.Count == 0) return;
        foreach (var a in _frames.Dequeue()) a(state);
    }
}
