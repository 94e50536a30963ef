/*
 * Exposes the bet slider to Lua by adding one class entry to the registry and chaining its methods
 * and properties onto it. The lambdas keep no state: they forward to the UISliderRange passed as
 * their first argument, which works out stakes, steps and view updates itself. Scripts supply the
 * label, nodes and chips through properties, and the limits and callback through SetRange.
 */
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>UISliderRange at the root: the bet slider with its all-in node and chip column.</summary>
internal static class UISliderRangeBinding
{
    /// <summary>
    /// A Doc text describes the entry just before it, so the two must move together. The quoted
    /// names are what scripts write: changing one breaks scripts, while renaming the C# member
    /// behind it does not. Nil becomes an empty list for transChips and an empty text for
    /// frameName, so a script cannot store null in them; lbValue and goMax take the value
    /// unchanged.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<UISliderRange>("UISliderRange")
        .Doc("A bet slider on a slider's node: stakes from a minimum to a maximum in units, ten steps of one unit, ten of two, then the rest evenly on wide ranges; the all-in node at the maximum; a chip column that grows with it.")
        .Method("SetRange", (UISliderRange s, long minValue, long maxValue, long minPerMoney, LuaFunction? func) => s.SetRange(minValue, maxValue, minPerMoney, func))
            .Doc("Stakes from minValue to maxValue in units of minPerMoney (positive); the slider goes to the minimum; func() is called after every update of the view.")
        .Method("OnValueChanged", (UISliderRange s) => s.OnValueChanged())
            .Doc("Updates the label, the all-in node and the chips (the slider calls it on every change).")
        .Method("GetValue", (UISliderRange s) => s.GetValue())
            .Doc("Returns the stake for the slider's position.")
        .Property("lbValue", (UISliderRange s) => s.lbValue, (s, v) => s.lbValue = v)
            .Doc("The label that shows the stake; its node hides at the maximum.")
        .Property("goMax", (UISliderRange s) => s.goMax, (s, v) => s.goMax = v)
            .Doc("The node shown at the maximum (all in), playing the state Ani_allin of its animator.")
        .Property("transChips", (UISliderRange s) => s.transChips, (s, v) => s.transChips = v ?? [])
            .Doc("The chip nodes of the column, bottom to top, as a Lua array.")
        .Property("frameName", (UISliderRange s) => s.frameName, (s, v) => s.frameName = v ?? string.Empty)
            .Doc("The sprite of the chips below the top one.")
        .Property("bPlayingMaxAnima", (UISliderRange s) => s.bPlayingMaxAnima, (s, v) => s.bPlayingMaxAnima = v)
            .Doc("Whether the all-in node plays Ani_allin at the maximum.");
}
