/*
 * Lets Lua scripts read and set the transparency shared by widgets and panels.
 */
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>UiRect at the root: the base of widgets and panels.</summary>
internal static class UiRectBinding
{
    /// <summary>
    /// finalAlpha has no setter because it is a product: own alpha 0.5 under a parent at 0.5 is
    /// drawn at 0.25.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<UiRect>("UIRect")
        .Doc("The base of widgets and panels: its alpha multiplies down the tree.")
        .Property("alpha", (UiRect w) => w.Alpha, (w, v) => w.Alpha = v)
            .Doc("The own alpha, 0..1.")
        .Property("finalAlpha", (UiRect w) => w.FinalAlpha)
            .Doc("The alpha as drawn: its own times its parents'.");
}
