namespace Quandle.Platform.App;

/// <summary>The display surface: size in pixels, density and the safe area (all in pixels, origin bottom left).</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    ScreenRect SafeArea { get; }
    /// <summary>Keeps the display awake (true) or lets it sleep by the system's timeout (false).</summary>
    bool KeepAwake { get; set; }
}

public readonly record struct ScreenRect(float X, float Y, float Width, float Height);
