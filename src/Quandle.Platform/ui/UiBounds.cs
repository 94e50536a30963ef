using System.Numerics;

namespace Quandle.Platform.Ui;

/// <summary>An axis-aligned box given by its centre and size, the bounds exchanged with the scripts.</summary>
public readonly record struct UiBounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static UiBounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public UiBounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));
}
