using System.Numerics;
using System.Runtime.CompilerServices;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// A box collider as the hit test sees it: the node's world-to-local matrix with the box's centre and
/// half size in the node's space, and the layers on which it can be hit. Made from the node's current
/// transform; the holder keeps it fresh.
/// </summary>
internal struct UiColliderBox
{
    public Matrix4x4 WorldToLocal;
    public Vector3 Center;
    public float HalfWidth;
    public float HalfHeight;

    /// <summary>The node's layer as a mask bit; none while the node is parked at the hidden z or the box cannot be hit.</summary>
    public int LayerMask;

    /// <summary>The box of a collider on <paramref name="node"/>; false for a box without area or a node collapsed to a zero scale, which is never hit.</summary>
    public static bool TryMake(Node node, Vector3 size, Vector3 center, out UiColliderBox box)
    {
        box = new UiColliderBox { Center = center, HalfWidth = size.X * 0.5f, HalfHeight = size.Y * 0.5f };
        return size.X > 0 && size.Y > 0 && Matrix4x4.Invert(node.LocalToWorld, out box.WorldToLocal);
    }

    /// <summary>Where a world-space ray crosses the box's plane (z = centre z), in the node's space; false when it misses or runs along the plane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Cross(Vector3 worldOrigin, Vector3 worldDirection, out Vector3 localPoint)
    {
        localPoint = default;
        var o = Vector3.Transform(worldOrigin, WorldToLocal);
        var d = Vector3.TransformNormal(worldDirection, WorldToLocal);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float t = (Center.Z - o.Z) / d.Z;
        var p = o + d * t;
        if (MathF.Abs(p.X - Center.X) > HalfWidth || MathF.Abs(p.Y - Center.Y) > HalfHeight) return false;
        localPoint = p;
        return true;
    }
}
