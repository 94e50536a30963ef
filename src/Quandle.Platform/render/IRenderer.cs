namespace Quandle.Platform.Render;

/// <summary>
/// The drawing backend: the window's (Raylib) or the headless one. A frame is opened with the clear
/// colour, the engine's render passes submit draw lists into it, and it is closed.
/// </summary>
public interface IRenderer
{
    void BeginFrame(Color clear);

    /// <summary>Draws the list's commands in order; the list stays the caller's and is reused next frame.</summary>
    void Draw(DrawList list);

    void EndFrame();
}
