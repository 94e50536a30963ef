using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Makes a node touchable: a box of <see cref="Size"/> around <see cref="Center"/> in the node's own
/// space. The pointer's ray is carried into that space, so rotation and scale of the node and its
/// ancestors are honoured; the box is hit where the ray crosses its plane (z = centre z). Only an enabled
/// collider on an active node is hit. Added to a node with a widget it takes the widget's rectangle;
/// otherwise it starts empty (and is never hit) until a size is given.
/// </summary>
public sealed class UiBoxCollider : Component, IEngineComponent
{
    private static readonly CopiedSettings<UiBoxCollider> s_copied = CopiedSettings.Of<UiBoxCollider>()
        .Value(nameof(Size), (from, to) => to.Size = from.Size)
        .Value(nameof(Center), (from, to) => to.Center = from.Center);

    protected internal override CopiedSettings Copied => s_copied;

    private Vector3 _size;
    private Vector3 _center;

    /// <summary>This collider's row in its engine's table while it is enabled, else -1.</summary>
    internal int RegistryIndex = -1;

    internal UiColliderTable? Table;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Max(value, Vector3.Zero);
            Table?.MarkStale(this);
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Table?.MarkStale(this);
        }
    }

    /// <summary>Adds a collider of <paramref name="size"/> to <paramref name="node"/>, whatever colliders it has already.</summary>
    public static UiBoxCollider Add(Node node, Vector3 size)
    {
        var c = node.AddComponent<UiBoxCollider>();
        c.Size = size;
        c.Center = Vector3.Zero;
        return c;
    }

    /// <summary>Takes size and centre from the rectangle of the widget on the node; false when there is none.</summary>
    public bool FitToWidget()
    {
        var w = Node.GetComponent<UiWidget>();
        if (w is null) return false;
        var d = w.DrawingDimensions;
        _center = new Vector3((d.X + d.Z) * 0.5f, (d.Y + d.W) * 0.5f, _center.Z);
        _size = new Vector3(d.Z - d.X, d.W - d.Y, Math.Max(_size.Z, 1f));
        Table?.MarkStale(this);
        return true;
    }

    /// <summary>
    /// Where a world-space ray crosses the box's plane, in the node's space; false when the ray misses the
    /// box, runs along its plane, or the node is collapsed (a zero scale).
    /// </summary>
    public bool Raycast(in Vector3 worldOrigin, in Vector3 worldDirection, out Vector3 localPoint)
    {
        localPoint = default;
        return UiColliderBox.TryMake(Node, _size, _center, out var box) && box.Cross(worldOrigin, worldDirection, out localPoint);
    }

    protected override void Awake()
    {
        UiEventSystem.Of(Engine);
        if (_size == Vector3.Zero) FitToWidget();
    }

    protected override void OnEnable() => UiEventSystem.Of(Engine).AddCollider(this);

    protected override void OnDisable() => UiEventSystem.Of(Engine).RemoveCollider(this);
}
