using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>Geometry helpers over widget trees.</summary>
public static class UiMath
{
    [ThreadStatic] private static List<UiWidget>? t_widgets;

    /// <summary>
    /// The box around every widget in <paramref name="content"/>'s subtree (the node included), in
    /// <paramref name="relativeTo"/>'s local space. Inactive nodes and disabled widgets count only with
    /// <paramref name="considerInactive"/>. Without any widget: a zero box at the origin.
    /// </summary>
    public static UiBounds CalculateRelativeWidgetBounds(Node relativeTo, Node content, bool considerInactive = false)
    {
        var widgets = t_widgets ??= new List<UiWidget>();
        widgets.Clear();
        content.GetComponentsInChildren(widgets, considerInactive);
        var toLocal = relativeTo.WorldToLocal;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var w in widgets)
        {
            if (!considerInactive && !w.Enabled) continue;
            w.GetLocalCorners(corners);
            var toRelative = w.Node.LocalToWorld * toLocal;
            for (int i = 0; i < 4; i++)
            {
                var p = Vector3.Transform(corners[i], toRelative);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        widgets.Clear();
        return any ? UiBounds.FromMinMax(min, max) : new UiBounds(Vector3.Zero, Vector3.Zero);
    }

    /// <summary>The box around a subtree's widgets in its own node's space.</summary>
    public static UiBounds CalculateRelativeWidgetBounds(Node node) => CalculateRelativeWidgetBounds(node, node);
}
