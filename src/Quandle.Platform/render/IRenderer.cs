namespace Quandle.Platform.Render;

/// <summary>
/// The drawing backend: the window's (Raylib) or the headless one. A frame is opened with the clear
/// colour, the engine's render passes draw into it, and it is closed.
/// </summary>
public interface IRenderer
{
    void BeginFrame(Color clear);

    void EndFrame();
}
