using System.Numerics;
using Framework;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Extension;

/// <summary>Node operations: transform, activity and visibility, hierarchy, creation, layers, widget bounds, script components.</summary>
public static partial class XObject
{
    // ----- transform -----

    public static void SetLocalX(Node go, float x)
    {
        var p = Need(go).LocalPosition;
        go.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public static void SetLocalY(Node go, float y)
    {
        var p = Need(go).LocalPosition;
        go.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public static void SetLocalPosition(Node go, Vector3 pos) => Need(go).LocalPosition = pos;

    /// <summary>Copies the numbers of the target's local position, whatever the two parents are.</summary>
    public static void SetLocalPosition(Node go, Node target) => Need(go).LocalPosition = NeedOther(target, "target").LocalPosition;

    public static Vector3 GetLocalPosition(Node go) => Need(go).LocalPosition;

    public static Vector3 GetPosition(Node go) => Need(go).Position;

    public static void SetPosition(Node go, Vector3 pos) => Need(go).Position = pos;

    public static void SetLocalRotation(Node go, Vector3 eulerAngle) => Need(go).LocalEulerAngles = eulerAngle;

    public static Vector3 GetLocalRotation(Node go) => Need(go).LocalEulerAngles;

    public static void SetRotation(Node go, Vector3 eulerAngle) => Need(go).EulerAngles = eulerAngle;

    public static void SetScale(Node go, Vector3 scale) => Need(go).LocalScale = scale;

    public static Vector3 GetScale(Node go) => Need(go).LocalScale;

    /// <summary>The target's local position, then its local Euler rotation, then its local scale.</summary>
    public static void SetToTransform(Node go, Node target)
    {
        Need(go);
        NeedOther(target, "target");
        go.LocalPosition = target.LocalPosition;
        go.LocalEulerAngles = target.LocalEulerAngles;
        go.LocalScale = target.LocalScale;
    }

    /// <summary>Local position zero, then no rotation in world space (not locally), then unit local scale.</summary>
    public static void ResetTransform(Node go)
    {
        Need(go).LocalPosition = Vector3.Zero;
        go.Rotation = Quaternion.Identity;
        go.LocalScale = Vector3.One;
    }

    /// <summary>The world position of a point given in the node's local space.</summary>
    public static Vector3 LocalToWorld(Node go, Vector3 pos) => Need(go).TransformPoint(pos);

    /// <summary>The node-local coordinates of a world point.</summary>
    public static Vector3 WorldToLocal(Node go, Vector3 pos) => Need(go).InverseTransformPoint(pos);

    // ----- activity and visibility -----

    /// <summary>Activates or deactivates the node and so its subtree; the one node operation that ignores a nil or destroyed node.</summary>
    public static void SetActive(Node? go, bool active)
    {
        if (go is null || go.IsDestroyed) return;
        go.SetActive(active);
    }

    /// <summary>Shows the node at local z 0 or parks it at z 100000, keeping x and y; the node stays active either way.</summary>
    public static void SetVisible(Node go, bool visible)
    {
        var p = Need(go).LocalPosition;
        go.LocalPosition = new Vector3(p.X, p.Y, visible ? 0f : HiddenZ);
    }

    public static bool IsVisible(Node go) => Need(go).LocalPosition.Z < VisibleLimitZ;

    // ----- hierarchy -----

    /// <summary>
    /// The descendant at a "/"-separated path of child names, each step among the direct children of the
    /// previous node (the first of a matching name wins, inactive ones included); null when the path leads nowhere.
    /// </summary>
    public static Node? Find(Node go, string subnode)
    {
        Need(go);
        if (subnode is null) throw new ArgumentException("XObject.Find: the path is nil");
        return go.Find(subnode);
    }

    /// <summary>The child at a 0-based position in sibling order.</summary>
    public static Node Find(Node go, int index)
    {
        Need(go);
        if ((uint)index >= (uint)go.ChildCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"XObject.Find: node '{go.Name}' has {go.ChildCount} children, so no child at index {index}");
        return go.GetChild(index);
    }

    /// <summary>Find started from the node's parent: a sibling, or a sibling's descendant.</summary>
    public static Node? Peer(Node go, string subnode)
    {
        var parent = Need(go).Parent ?? throw new InvalidOperationException($"XObject.Peer: node '{go.Name}' has no parent");
        if (subnode is null) throw new ArgumentException("XObject.Peer: the path is nil");
        return parent.Find(subnode);
    }

    public static int ChildCount(Node go) => Need(go).ChildCount;

    /// <summary>
    /// Makes the node a child of <paramref name="parent"/> (a root when null), keeping its world position, rotation
    /// and scale; then its widget and its panel look up their parent rectangle and panel again.
    /// </summary>
    public static void SetParent(Node go, Node? parent)
    {
        Need(go);
        if (parent is { IsDestroyed: true }) throw new ArgumentException("XObject.SetParent: the parent node is destroyed");
        go.SetParent(parent, worldPositionStays: true);
        go.GetComponent<UiWidget>()?.ParentHasChanged();
        go.GetComponent<UiPanel>()?.ParentHasChanged();
    }

    public static void SetSiblingIndex(Node go, int index) => Need(go).SetSiblingIndex(index);

    /// <summary>The node's position among its siblings; the second argument is part of the signature and not used.</summary>
    public static int GetSiblingIndex(Node go, object? index) => Need(go).SiblingIndex;

    /// <summary>Sets the layer on the whole subtree, depth first, the node itself last.</summary>
    public static void SetLayer(Node go, int layer)
    {
        Need(go);
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "XObject.SetLayer: a layer is 0..31");
        SetLayerTree(go, layer);
    }

    private static void SetLayerTree(Node node, int layer)
    {
        // The child count is read again on every pass.
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ChildCount == 0) child.Layer = layer;
            else SetLayerTree(child, layer);
        }
        node.Layer = layer;
    }

    // ----- creation -----

    /// <summary>
    /// A copy of the node with its components and subtree, under the node's own parent; it takes the node's local
    /// position, rotation and scale and its layer (the copy's root only).
    /// </summary>
    public static Node Copy(Node go)
    {
        Need(go);
        var clone = NodeCloner.Clone(go, go.Parent);
        clone.LocalPosition = go.LocalPosition;
        clone.LocalRotation = go.LocalRotation;
        clone.LocalScale = go.LocalScale;
        clone.Layer = go.Layer;
        return clone;
    }

    /// <summary>A new empty node under <paramref name="parent"/>, at its origin, unrotated, with unit scale and the parent's layer.</summary>
    public static Node NewNode(Node parent, string name)
    {
        Need(parent);
        if (name is null) throw new ArgumentException("XObject.NewNode: the name is nil");
        var node = parent.Engine.CreateNode(name, parent);
        node.LocalPosition = Vector3.Zero;
        node.LocalEulerAngles = Vector3.Zero;
        node.LocalScale = Vector3.One;
        node.Layer = parent.Layer;
        return node;
    }

    // ----- widget bounds -----

    /// <summary>The box around every widget of the subtree (the node included), in the node's local space.</summary>
    public static Bounds GetWidgetBounds(Node go)
    {
        var b = UiMath.CalculateRelativeWidgetBounds(Need(go));
        return new Bounds(b.Center, b.Size);
    }

    // ----- script components -----

    /// <summary>Enables or disables the node's first script component; a node without one is left as it is.</summary>
    public static void SetEnable(Node go, bool enable)
    {
        foreach (var c in Need(go).Components)
        {
            if (c.IsDestroyed || c is IEngineComponent) continue;
            c.Enabled = enable;
            return;
        }
    }

    /// <summary>Enables or disables the node's script component of exactly the class of that name; none, or not a script component: nothing.</summary>
    public static void SetEnable(Node go, string scriptName, bool enable)
    {
        var c = ScriptComponents.All.GetExact(Need(go), scriptName);
        if (c is not null and not IEngineComponent) c.Enabled = enable;
    }
}
