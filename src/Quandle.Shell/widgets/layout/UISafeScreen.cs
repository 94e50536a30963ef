using Quandle.Platform.App;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Sits on an interface camera and, in landscape, narrows its viewport so that the picture keeps clear of the display
/// cut-out on the side where the device's top edge is: the viewport loses half of the width outside the safe area, on
/// that side. It follows the device when it turns; in portrait the viewport is left alone.
/// </summary>
public sealed class UISafeScreen : Component
{
    private UiCamera? _camera;
    private float _safeRate = 1f;
    private ScreenOrientation _orientation;
    private ScreenRect _rect = new(0, 0, 1, 1);

    /// <summary>The viewport's width as a fraction of the screen's.</summary>
    public float SafeRate => _safeRate;

    protected override void Start()
    {
        _camera = Node.GetComponent<UiCamera>();
        var screen = Engine.Screen;
        _safeRate = screen.Width > 0 ? (screen.Width * 0.5f + screen.SafeArea.Width * 0.5f) / screen.Width : 1f;
        if (_camera is not null) _rect = _camera.Viewport;
        else Engine.Log.Error($"UISafeScreen on '{Node.Name}' needs a UICamera on its node");
        Apply();
    }

    protected override void Update()
    {
        if (Engine.Screen.Orientation != _orientation) Apply();
    }

    private void Apply()
    {
        _orientation = Engine.Screen.Orientation;
        if (_camera is null || _camera.IsDestroyed) return;
        switch (_orientation)
        {
            case ScreenOrientation.LandscapeLeft:
                _rect = _rect with { X = 1 - _safeRate, Width = _safeRate };
                break;
            case ScreenOrientation.LandscapeRight:
                _rect = _rect with { X = 0, Width = _safeRate };
                break;
            default:
                return;
        }
        _camera.Viewport = _rect;
    }
}
