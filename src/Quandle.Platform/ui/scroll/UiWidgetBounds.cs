using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>The box around the widgets of a subtree, measured in another node's space.</summary>
public static class UiWidgetBounds
{
    /// <summary>
    /// The bounds of every enabled widget on <paramref name="content"/> and its active descendants, in the
    /// local space of <paramref name="relativeTo"/>; a zero box at the origin when there is none.
    /// </summary>
    public static UiBounds Relative(Node relativeTo, Node content)
    {
        Matrix4x4.Invert(relativeTo.LocalToWorld, out var toLocal);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        Span<Vector3> corners = stackalloc Vector3[4];
        Visit(content, toLocal, corners, ref min, ref max, ref any);
        if (!any) return new UiBounds(Vector3.Zero, Vector3.Zero);
        return UiBounds.FromMinMax(min, max);
    }

    private static void Visit(Node node, in Matrix4x4 toLocal, Span<Vector3> corners, ref Vector3 min, ref Vector3 max, ref bool any)
    {
        if (!node.ActiveInHierarchy) return;
        var comps = node.Components;
        Matrix4x4 m = default;
        bool haveMatrix = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiWidget w || !w.IsActiveAndEnabled) continue;
            if (!haveMatrix)
            {
                m = node.LocalToWorld * toLocal;
                haveMatrix = true;
            }
            w.GetLocalCorners(corners);
            for (int k = 0; k < 4; k++)
            {
                var p = Vector3.Transform(corners[k], m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        var children = node.Children;
        for (int c = 0; c < children.Count; c++) Visit(children[c], toLocal, corners, ref min, ref max, ref any);
    }
}
