namespace Quandle.Platform.Input;

/// <summary>Where input comes from: the window's devices, or a test's script. Polled once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> with this frame's input; the state's edges were cleared before the call.</summary>
    void Poll(InputState state);
}
