using Quandle.Platform.Assets;
using Quandle.Platform.Render;

namespace Quandle.Platform.Ui;

/// <summary>
/// The template fields every widget shares: "width" and "height" (whole units; left out, the widget's
/// natural size), "pivot" (a name or code 0..8), "depth" and "color". Read once when the template loads.
/// </summary>
internal sealed record UiWidgetFields(int? Width, int? Height, UiPivot Pivot, int Depth, Color Color)
{
    public static UiWidgetFields Read(ComponentFields f, int minSize)
    {
        int? width = f.Has("width") ? f.Int("width", min: minSize) : null;
        int? height = f.Has("height") ? f.Int("height", min: minSize) : null;
        var pivot = f.Enum("pivot", UiPivot.Center);
        int depth = f.Int("depth", 0);
        var color = f.Color("color", Color.White);
        return new UiWidgetFields(width, height, pivot, depth, color);
    }

    /// <summary>Sets the shared fields; a size left out takes <paramref name="natural"/> (the sprite's or texture's pixel size).</summary>
    public void ApplyTo(UiWidget w, (int Width, int Height)? natural = null)
    {
        w.Pivot = Pivot;
        w.Depth = Depth;
        w.Color = Color;
        w.SetDimensions(Width ?? natural?.Width ?? w.Width, Height ?? natural?.Height ?? w.Height);
    }
}
