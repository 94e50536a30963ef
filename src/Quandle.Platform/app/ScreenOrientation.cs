namespace Quandle.Platform.App;

/// <summary>How the display is turned. Landscape left has the device's top edge on the left, landscape right on the right.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}
