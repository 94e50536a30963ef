using Quandle.Platform.App;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>The window as the engine's screen. A desktop window has no notch: the whole client area is safe.</summary>
public sealed class RaylibScreen : IScreen
{
    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public float Dpi => 96f * Raylib.GetWindowScaleDPI().X;

    public ScreenRect SafeArea => new(0, 0, Width, Height);

    /// <summary>A desktop display does not sleep while a window draws every frame; the flag is kept for callers.</summary>
    public bool KeepAwake { get; set; }
}
