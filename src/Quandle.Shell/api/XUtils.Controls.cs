using System.Runtime.CompilerServices;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>
/// What the forwarders to the game's own widgets share: the node a script names, and the widget on it. A nil or
/// destroyed node is an error; a missing widget is left alone or an error, as each forwarder says. A forwarder handed a
/// script function that it does not pass on gives the function's reference back.
/// </summary>
public static partial class XUtils
{
    /// <summary>The node, or the error a nil or destroyed one gives; the function's reference is given back first on the error.</summary>
    private static Node ControlNode(Node? go, LuaFunction? func = null, [CallerMemberName] string operation = "")
    {
        if (go is not null && !go.IsDestroyed) return go;
        func?.Dispose();
        throw new ArgumentException($"XUtils.{operation}: the node is nil or destroyed");
    }

    /// <summary>The widget of kind T on the node itself, or the error its absence gives.</summary>
    private static T ControlWidget<T>(Node? go, LuaFunction? func = null, [CallerMemberName] string operation = "") where T : Component
    {
        var node = ControlNode(go, func, operation);
        var widget = node.GetComponent<T>();
        if (widget is not null) return widget;
        func?.Dispose();
        throw new InvalidOperationException($"XUtils.{operation}: node '{node.Name}' has no {typeof(T).Name}");
    }

    /// <summary>The widget of kind T on the node itself, or null (and the function given back) when it has none.</summary>
    private static T? OptionalControl<T>(Node? go, LuaFunction? func = null, [CallerMemberName] string operation = "") where T : Component
    {
        var widget = ControlNode(go, func, operation).GetComponent<T>();
        if (widget is null) func?.Dispose();
        return widget;
    }

    /// <summary>
    /// Wraps <paramref name="func"/> as the widget's call-back in the slot named <paramref name="slotName"/>, giving the
    /// previous one's function back; a node without the widget is left alone and the function given back.
    /// </summary>
    private static void SetWidgetHandler<TWidget, THandler>(Node? go, LuaFunction? func, string slotName,
        Func<LuaDelegateTarget, THandler> wrap, Action<TWidget, THandler?> set, [CallerMemberName] string operation = "")
        where TWidget : Component where THandler : Delegate
    {
        var widget = OptionalControl<TWidget>(go, func, operation);
        if (widget is null) return;
        var slot = new HandlerSlot(widget, slotName);
        ScriptHandlers.ReleaseSlot(widget.Node, slot);
        THandler? handler = func is null ? null : wrap(new LuaDelegateTarget(func));
        set(widget, handler);
        if (handler is not null) ScriptHandlers.Keep(widget.Node, slot, handler);
    }
}
