namespace Quandle.Platform.App;

/// <summary>A screen of a chosen size for headless runs and tests; the whole screen is safe, and its orientation follows its shape, unless told otherwise.</summary>
public sealed class VirtualScreen : IScreen
{
    private ScreenRect? _safeArea;
    private ScreenOrientation? _orientation;

    public VirtualScreen(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public float Dpi { get; set; } = 96f;

    public ScreenRect SafeArea
    {
        get => _safeArea ?? new ScreenRect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    /// <summary>Landscape left when wider than tall, else portrait, unless told otherwise.</summary>
    public ScreenOrientation Orientation
    {
        get => _orientation ?? (Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => _orientation = value;
    }

    public bool KeepAwake { get; set; }
}
