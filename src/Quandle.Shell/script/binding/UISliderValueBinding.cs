/*
 * Makes the amount slider of the buying and betting dialogs usable from Lua. Register describes
 * the class to the registry, and its lambdas forward to the UISliderValue instance, which holds
 * the range, the rule and the script function. SetLuaFunCall and ClearLuaFun form a pair: the
 * first hands over a function, the second lets it go.
 */
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>UISliderValue at the root: the amount slider of the buying and betting dialogs.</summary>
internal static class UISliderValueBinding
{
    /// <summary>
    /// SetRange has three longs in a row, then the rule, so the compiler would not notice two
    /// swapped arguments. A script's SetRange(500, 10000, 3000, 0) arrives as minimum 500, maximum
    /// 10000, limit 3000 and rule 0. A nil func reaches SetLuaFunCall as null, and the label and
    /// both nodes are also assigned without a check here.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<UISliderValue>("UISliderValue")
        .Doc("An amount slider on a slider's node: rule 0 buys multiples of the minimum up to the player's money; any other rule bets in at most 20 steps, each a multiple of 500.")
        .Method("SetLuaFunCall", (UISliderValue s, LuaFunction? func) => s.SetLuaFunCall(func))
            .Doc("Calls func(atLimit) whenever the slider is at its end; replaces the function it had.")
        .Method("ClearLuaFun", (UISliderValue s) => s.ClearLuaFun())
            .Doc("Lets the function go.")
        .Method("SetRange", (UISliderValue s, long minValue, long maxValue, long rangeValue, int type) => s.SetRange(minValue, maxValue, rangeValue, type))
            .Doc("Amounts from minValue to maxValue by rule type, the slider stopping at the limit rangeValue (the player's money); the slider goes to its start.")
        .Method("SetValue", (UISliderValue s, long value) => s.SetValue(value))
            .Doc("Puts the slider where value lies between the minimum and the maximum.")
        .Method("GetValue", (UISliderValue s) => s.GetValue())
            .Doc("Returns the amount for the slider's position.")
        .Method("OnValueChanged", (UISliderValue s) => s.OnValueChanged())
            .Doc("Updates the label and the limit nodes (the slider calls it on every change).")
        .Property("lbValue", (UISliderValue s) => s.lbValue, (s, v) => s.lbValue = v)
            .Doc("The label that shows the amount.")
        .Property("goValue", (UISliderValue s) => s.goValue, (s, v) => s.goValue = v)
            .Doc("The node shown while the amount is below the limit.")
        .Property("goMax", (UISliderValue s) => s.goMax, (s, v) => s.goMax = v)
            .Doc("The node shown at the limit.");
}
