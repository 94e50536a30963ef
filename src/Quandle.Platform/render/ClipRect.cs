namespace Quandle.Platform.Render;

/// <summary>
/// The clipping of a draw command in screen pixels (origin top left, y down). A soft clip fades the
/// last <see cref="SoftnessX"/> / <see cref="SoftnessY"/> pixels inside each edge to transparent.
/// </summary>
public readonly record struct ClipRect(float Left, float Top, float Right, float Bottom, float SoftnessX = 0f, float SoftnessY = 0f)
{
    /// <summary>No clipping at all.</summary>
    public static readonly ClipRect None = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    public bool IsClipping => !float.IsInfinity(Left) || !float.IsInfinity(Top) || !float.IsInfinity(Right) || !float.IsInfinity(Bottom);

    public bool IsSoft => SoftnessX > 0f || SoftnessY > 0f;

    public float Width => Math.Max(0f, Right - Left);

    public float Height => Math.Max(0f, Bottom - Top);

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>The overlap of two clips; nested panels clip by all their ancestors. The larger softness wins.</summary>
    public ClipRect Intersect(in ClipRect other) => new(
        Math.Max(Left, other.Left), Math.Max(Top, other.Top),
        Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom),
        Math.Max(SoftnessX, other.SoftnessX), Math.Max(SoftnessY, other.SoftnessY));

    /// <summary>True when the box (screen pixels) lies at least partly inside.</summary>
    public bool Overlaps(float left, float top, float right, float bottom) =>
        right > Left && left < Right && bottom > Top && top < Bottom;

    public bool Contains(float x, float y) => x >= Left && x < Right && y >= Top && y < Bottom;
}
