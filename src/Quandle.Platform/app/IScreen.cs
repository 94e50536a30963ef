namespace Quandle.Platform.App;

/// <summary>The display surface: size in pixels, density and the safe area (all in pixels, origin bottom left).</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    ScreenRect SafeArea { get; }
    /// <summary>How the display is turned; a screen that cannot turn is landscape left when wider than tall, else portrait.</summary>
    ScreenOrientation Orientation => Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    /// <summary>Keeps the display awake (true) or lets it sleep by the system's timeout (false).</summary>
    bool KeepAwake { get; set; }
}

public readonly record struct ScreenRect(float X, float Y, float Width, float Height);
