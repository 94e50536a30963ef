using Quandle.Platform.App;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>
/// The window as the engine's screen. A desktop window has no notch: its whole client area is safe, unless the
/// run was given insets to try a phone's cut-out (<c>--safe-area</c>). It is landscape left while wider than tall.
/// </summary>
public sealed class RaylibScreen((int Left, int Right) safeInsets = default) : IScreen
{
    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public float Dpi => 96f * Raylib.GetWindowScaleDPI().X;

    public ScreenRect SafeArea
    {
        get
        {
            int w = Width;
            int left = Math.Min(safeInsets.Left, w), right = Math.Min(safeInsets.Right, w - left);
            return new ScreenRect(left, 0, w - left - right, Height);
        }
    }

    /// <summary>A desktop display does not sleep while a window draws every frame; the flag is kept for callers.</summary>
    public bool KeepAwake { get; set; }
}
