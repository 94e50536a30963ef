using System.Numerics;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui;

public sealed class RootAndCameraTests : IDisposable
{
    private readonly UiScene _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(1280, 720, true, true, 1f)]
    [InlineData(1920, 1080, true, true, 1.5f)]
    [InlineData(1280, 1024, true, true, 1f)]
    [InlineData(2560, 720, true, true, 1f)]
    [InlineData(2560, 720, false, true, 1f)]
    [InlineData(2560, 720, true, false, 2f)]
    [InlineData(640, 360, true, true, 0.5f)]
    public void Pixel_scale_fits_the_design_area_to_the_screen(int w, int h, bool fitWidth, bool fitHeight, float scale)
    {
        _s.Screen.Width = w;
        _s.Screen.Height = h;
        _s.UiRoot.FitWidth = fitWidth;
        _s.UiRoot.FitHeight = fitHeight;
        Assert.Equal(scale, _s.UiRoot.PixelScale, 4);
        Assert.Equal(1 / scale, _s.UiRoot.PixelSizeAdjustment, 4);
        Assert.Equal(new Vector2(w, h) / scale, _s.UiRoot.ActiveSize);
    }

    [Fact]
    public void The_camera_maps_design_units_to_screen_pixels_around_the_centre()
    {
        _s.Screen.Width = 1920;
        _s.Screen.Height = 1080;
        var c = _s.Camera;
        Assert.Equal(360f, c.OrthographicSize);
        Assert.Equal(new Vector2(960 + 150, 540 + 75), c.WorldToScreenPoint(new Vector3(100, 50, 0)));
        var back = c.ScreenToWorldPoint(new Vector2(960 + 150, 540 + 75));
        Assert.True(Vector3.Distance(new Vector3(100, 50, 0), back) < 0.001f);

        // A narrowed viewport moves the picture and keeps the scale by height.
        c.Viewport = new App.ScreenRect(0.1f, 0, 0.9f, 1);
        Assert.Equal(192 + 864 + 150, c.WorldToScreenPoint(new Vector3(100, 50, 0)).X, 2);
    }

    [Fact]
    public void A_scaled_screen_draws_design_positions_at_scaled_pixels()
    {
        _s.Screen.Width = 1920;
        _s.Screen.Height = 1080;
        var p = _s.Panel("P");
        _s.Sprite("s", p.Node, new Vector3(100, 0, 0), 20, 20);
        var q = DrawListAssert.Quads(_s.Draw()).Single();
        DrawListAssert.Near(new Vector2(960 + 135, 540 - 15), q.Min);
        DrawListAssert.Near(new Vector2(960 + 165, 540 + 15), q.Max);
    }
}
