using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// The base of the drag items: moves its node with the finger, from the toolkit's pointer notifications (the node
/// needs a box collider to get them). <see cref="isEnable"/> switches the collider and the component together; a drag
/// step that comes while either is off ends the drag instead.
/// </summary>
public class UIBaseDrag : Component, IUiClickHandler, IUiDragHandler
{
    /// <summary>The interface root above the node, for the size of a screen pixel in interface units.</summary>
    protected UiRoot? mRoot;

    protected UiBoxCollider? mCollider;

    /// <summary>True when both the collider and the component are enabled; setting it switches both.</summary>
    public bool isEnable
    {
        get
        {
            FindParts();
            return mCollider is not null && mCollider.Enabled && Enabled;
        }
        set
        {
            FindParts();
            if (mCollider is not null) mCollider.Enabled = value;
            Enabled = value;
        }
    }

    protected override void Start() => FindParts();

    // Components added by scripts can be dragged before their first frame: the parts are found on first need too.
    private void FindParts()
    {
        if (mRoot is null || mRoot.IsDestroyed) mRoot = Node.Parent is { } parent ? UiRoot.Find(parent) : null;
        if (mCollider is null || mCollider.IsDestroyed) mCollider = Node.GetComponent<UiBoxCollider>();
    }

    public virtual void OnClick() { }

    public virtual void OnDragStart() { }

    public virtual void OnDrag(Vector2 delta)
    {
        if (!isEnable)
        {
            OnDragEnd();
            return;
        }
        Node.LocalPosition += ToLocalTravel(delta);
    }

    public virtual void OnDragEnd() { }

    /// <summary>
    /// A pointer movement in screen pixels as a movement in the parent's space: pixels times the root's pixel size
    /// gives interface units, carried through any scale or turn between the root and the parent so that the node
    /// keeps under the finger (z = 0).
    /// </summary>
    protected Vector3 ToLocalTravel(Vector2 delta)
    {
        FindParts();
        float adjustment = mRoot?.PixelSizeAdjustment ?? 1f;
        var units = new Vector3(delta.X * adjustment, delta.Y * adjustment, 0f);
        var parent = Node.Parent;
        if (mRoot is null || parent is null || ReferenceEquals(parent, mRoot.Node)) return units;
        var world = Vector3.TransformNormal(units, mRoot.Node.LocalToWorld);
        var local = Vector3.TransformNormal(world, parent.WorldToLocal);
        return new Vector3(local.X, local.Y, 0f);
    }
}
