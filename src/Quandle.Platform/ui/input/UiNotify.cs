using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Delivers one event to every live component of a node that handles it, in component order. A handler
/// that throws is logged with the event and the node; the others still get the event.
/// </summary>
internal static class UiNotify
{
    public static void Send<THandler, TArg>(Node? node, TArg arg, Action<THandler, TArg> call, string what) where THandler : class
    {
        if (node is null || node.IsDestroyed || !node.ActiveInHierarchy) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not THandler h || !c.IsActiveAndEnabled) continue;
            try { call(h, arg); }
            catch (Exception ex) { node.Engine.Log.Exception(ex, $"{what} on '{node.Name}' ({c.GetType().Name})"); }
            if (node.IsDestroyed) return;
        }
    }

    /// <summary>True when some live component of the node handles <typeparamref name="THandler"/>.</summary>
    public static bool Handles<THandler>(Node? node) where THandler : class
    {
        if (node is null || node.IsDestroyed || !node.ActiveInHierarchy) return false;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is THandler && comps[i].IsActiveAndEnabled) return true;
        return false;
    }
}
