/*
 * Describes the base widget to Lua and the two delegate types its events use. Register covers
 * size, depth, colour and redraw calls on a widget. Callbacks names the delegate types for
 * scripts, and Shapes holds the matching builders that turn a Lua function into each delegate, so
 * the two lists have to agree.
 */
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>UiWidget at the root: size, depth and colour of every widget; and the UiWidget module's callback types.</summary>
internal static class UiWidgetBinding
{
    /// <summary>
    /// localSize is read-only; scripts change the size through width, height, or SetDimensions,
    /// which passes both numbers in one call.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<UiWidget>("UIWidget")
        .Doc("A widget of the interface: size, depth, colour; the base of sprites, labels and textures.")
        .Property("width", (UiWidget w) => w.Width, (w, v) => w.Width = v)
            .Doc("The width in units.")
        .Property("height", (UiWidget w) => w.Height, (w, v) => w.Height = v)
            .Doc("The height in units.")
        .Property("depth", (UiWidget w) => w.Depth, (w, v) => w.Depth = v)
            .Doc("The draw order within the panel (larger on top).")
        .Property("color", (UiWidget w) => w.Color, (w, v) => w.Color = v)
            .Doc("The colour; its alpha is the widget's alpha.")
        .Property("localSize", (UiWidget w) => w.LocalSize)
            .Doc("The width and height as a Vector2.")
        .Method("SetDimensions", (UiWidget w, int width, int height) => w.SetDimensions(width, height))
            .Doc("Sets the width and height together.")
        .Method("MakePixelPerfect", (UiWidget w) => w.MakePixelPerfect())
            .Doc("Sizes the widget to its content's pixel size (a sprite's or texture's image).")
        .Method("MarkAsChanged", (UiWidget w) => w.MarkAsChanged())
            .Doc("Asks for the widget to be drawn again.");

    /// <summary>The UiWidget module: dimension-change and post-fill callback types.</summary>
    public static void Callbacks(LuaClassRegistry r)
    {
        // The delegate returns nothing, so whatever the script's function returns reaches no C#
        // caller.
        r.Callback<Action<UiWidget>>("OnDimensionsChanged").Doc("Wraps a function(widget) called when a widget's size changes.");
        // This needs its own entry because the handler takes the geometry as a second argument,
        // which Action of UiWidget cannot carry.
        r.Callback<UiWidget.PostFillHandler>("OnPostFillCallback").Doc("Wraps a function(widget, geometry) called after a widget has made its geometry.");
    }

    /// <summary>The shapes of the widget's callbacks for the callback factory.</summary>
    public static LuaDelegateShape[] Shapes =>
    [
        LuaDelegateShape.Of(t => new Action<UiWidget>(t.Call)),
        LuaDelegateShape.Of(t => new UiWidget.PostFillHandler(t.Call)),
    ];
}
