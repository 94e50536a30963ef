namespace Quandle.Platform.App;

/// <summary>A screen of a chosen size for headless runs and tests; the whole screen is safe unless told otherwise.</summary>
public sealed class VirtualScreen : IScreen
{
    private ScreenRect? _safeArea;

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

    public bool KeepAwake { get; set; }
}
