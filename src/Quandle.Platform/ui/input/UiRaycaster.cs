using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Finds the collider under a screen point. Cameras are asked from the highest depth down; the first
/// camera with a hit decides. Within a camera, a collider counts when its layer is in the camera's
/// event and culling masks, its node is not parked at a hidden z, the ray crosses its box, the node lies
/// between the camera's depth limits and the point is inside every clipping panel above it. Of those,
/// the one drawn on top wins: higher panel depth, then the later panel in the tree, then higher widget
/// depth, then the later node in the tree (a child before its parent).
/// </summary>
internal sealed class UiRaycaster
{
    /// <summary>Nodes at this local z or beyond are hidden and never hit.</summary>
    public const float HiddenZ = 10000f;

    private readonly List<UiCamera> _order = new();
    private int[] _found = new int[64];

    /// <summary>
    /// Fills <paramref name="top"/> with the topmost hit and <paramref name="topExcluding"/> with the topmost
    /// hit outside <paramref name="exclude"/>'s subtree (the node being dragged); false when nothing is hit.
    /// </summary>
    public bool Raycast(IReadOnlyList<UiCamera> cameras, UiColliderTable colliders, Vector2 screen, Node? exclude,
        out UiHit top, out UiHit topExcluding)
    {
        top = default;
        topExcluding = default;
        SortCameras(cameras);
        for (int ci = 0; ci < _order.Count; ci++)
        {
            var camera = _order[ci];
            var px = camera.PixelRect;
            if (screen.X < px.X || screen.Y < px.Y || screen.X > px.X + px.Width || screen.Y > px.Y + px.Height) continue;
            var camNode = camera.Node;
            var origin = camera.ScreenToWorldPoint(screen);
            var dir = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, camNode.LocalToWorld));
            UiHit best = default, bestOutside = default;
            var boxes = colliders.CurrentBoxes();
            if (_found.Length < boxes.Length) _found = new int[Math.Max(boxes.Length, _found.Length * 2)];
            int crossed = Crossed(boxes, camera.EventMask & camera.CullingMask, origin, dir, _found);
            // The camera's inverse only for the depth limits of what the ray crosses.
            var camInverse = crossed > 0 ? camNode.WorldToLocal : default;
            for (int k = 0; k < crossed; k++)
            {
                int i = _found[k];
                boxes[i].Cross(origin, dir, out var local);
                Consider(colliders.ColliderAt(i), camera, camInverse, local, exclude, ref best, ref bestOutside);
            }
            if (top.IsEmpty && !best.IsEmpty) top = best;
            if (topExcluding.IsEmpty && !bestOutside.IsEmpty) topExcluding = bestOutside;
            if (!top.IsEmpty && (exclude is null || !topExcluding.IsEmpty)) break;
        }
        _order.Clear();
        return !top.IsEmpty;
    }

    /// <summary>
    /// Writes the indices of the boxes that the ray crosses on the given layers, in order, and returns how
    /// many. The boxes alone decide a miss; nothing else is read and nothing called, so that the loop keeps
    /// the ray in registers.
    /// </summary>
    private static int Crossed(ReadOnlySpan<UiColliderBox> boxes, int layers, Vector3 origin, Vector3 dir, Span<int> found)
    {
        int n = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            ref readonly var box = ref boxes[i];
            if ((box.LayerMask & layers) != 0 && box.Cross(origin, dir, out _)) found[n++] = i;
        }
        return n;
    }

    /// <summary>Ranks a collider whose box the ray crosses against the best hits so far, once it passes the depth limits and the clipping.</summary>
    private static void Consider(UiBoxCollider c, UiCamera camera, in Matrix4x4 camInverse, Vector3 local, Node? exclude, ref UiHit best, ref UiHit bestOutside)
    {
        var node = c.Node;
        var toWorld = node.LocalToWorld;
        float z = Vector3.Transform(toWorld.Translation, camInverse).Z;
        if (z < camera.NearClip || z > camera.FarClip) return;
        var world = Vector3.Transform(local, toWorld);
        if (!InsideClipping(node, world)) return;
        var hit = new UiHit(c, camera, world, FindPanel(node), WidgetDepthOf(node));
        if (best.IsEmpty || Above(hit, best)) best = hit;
        if ((exclude is null || !node.IsChildOf(exclude)) && (bestOutside.IsEmpty || Above(hit, bestOutside))) bestOutside = hit;
    }

    private void SortCameras(IReadOnlyList<UiCamera> cameras)
    {
        _order.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.EventMask == 0) continue;
            int j = _order.Count - 1;
            _order.Add(c);
            // Highest depth first; equal depths keep their order.
            while (j >= 0 && _order[j].Depth < c.Depth) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = c;
        }
    }

    /// <summary>True when the world point is inside the region of every clipping panel from the node up.</summary>
    internal static bool InsideClipping(Node node, Vector3 world)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiPanel p && p.IsActiveAndEnabled)
                {
                    if (p.Clips && !p.IsVisible(world)) return false;
                    break;
                }
            }
        }
        return true;
    }

    internal static UiPanel? FindPanel(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiPanel p && p.IsActiveAndEnabled) return p;
        }
        return null;
    }

    /// <summary>The depth of the node's own widget; without one, the lowest depth among the widgets below it (0 when none).</summary>
    internal static int WidgetDepthOf(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiWidget w && w.IsActiveAndEnabled) return w.Depth;
        int min = int.MaxValue;
        LowestChildDepth(node, ref min);
        return min == int.MaxValue ? 0 : min;
    }

    private static void LowestChildDepth(Node node, ref int min)
    {
        var children = node.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (!child.ActiveInHierarchy) continue;
            var comps = child.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiWidget w && w.IsActiveAndEnabled && w.Depth < min) min = w.Depth;
            LowestChildDepth(child, ref min);
        }
    }

    /// <summary>True when <paramref name="a"/> draws above <paramref name="b"/>.</summary>
    internal static bool Above(in UiHit a, in UiHit b)
    {
        if (a.PanelDepth != b.PanelDepth) return a.PanelDepth > b.PanelDepth;
        if (!ReferenceEquals(a.Panel, b.Panel))
        {
            // Widgets outside any panel draw before the panels of the same depth.
            if (a.Panel is null) return false;
            if (b.Panel is null) return true;
            return TreeOrder(a.Panel.Node, b.Panel.Node) > 0;
        }
        if (a.WidgetDepth != b.WidgetDepth) return a.WidgetDepth > b.WidgetDepth;
        return TreeOrder(a.Node!, b.Node!) > 0;
    }

    /// <summary>Positive when <paramref name="x"/> comes after <paramref name="y"/> in a depth-first walk of the tree (a descendant after its ancestor).</summary>
    internal static int TreeOrder(Node x, Node y)
    {
        if (ReferenceEquals(x, y)) return 0;
        int dx = DepthOf(x), dy = DepthOf(y);
        Node a = x, b = y;
        while (dx > dy) { a = a.Parent!; dx--; }
        if (ReferenceEquals(a, y)) return 1;
        while (dy > dx) { b = b.Parent!; dy--; }
        if (ReferenceEquals(b, x)) return -1;
        while (!ReferenceEquals(a.Parent, b.Parent))
        {
            a = a.Parent!;
            b = b.Parent!;
        }
        return a.SiblingIndex.CompareTo(b.SiblingIndex);
    }

    private static int DepthOf(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
