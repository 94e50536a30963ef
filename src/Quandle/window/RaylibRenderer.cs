using Raylib_cs;
using PColor = Quandle.Platform.Render.Color;

namespace Quandle.Window;

/// <summary>Draws the engine's frames into the Raylib window.</summary>
public sealed class RaylibRenderer : Quandle.Platform.Render.IRenderer
{
    public void BeginFrame(PColor clear)
    {
        Raylib.BeginDrawing();
        var (r, g, b, a) = clear.ToBytes();
        Raylib.ClearBackground(new Color(r, g, b, a));
    }

    public void EndFrame() => Raylib.EndDrawing();
}
