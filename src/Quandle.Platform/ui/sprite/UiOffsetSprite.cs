using System.Numerics;

namespace Quandle.Platform.Ui;

/// <summary>
/// A sprite whose four corners can be moved by a 2D offset each (bottom-left, top-left, top-right,
/// bottom-right), skewing the image; every vertex moves by the offsets blended by its place in the rectangle.
/// </summary>
public sealed class UiOffsetSprite : UiSprite
{
    private readonly Vector2[] _offsets = new Vector2[4];

    /// <summary>Corner offset <paramref name="corner"/> (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right).</summary>
    public Vector2 GetCornerOffset(int corner) => _offsets[CheckCorner(corner)];

    public void SetCornerOffset(int corner, Vector2 offset)
    {
        if (_offsets[CheckCorner(corner)] == offset) return;
        _offsets[corner] = offset;
        MarkAsChanged();
    }

    /// <summary>The four offsets in corner order (a copy).</summary>
    public Vector2[] CornerOffsets => (Vector2[])_offsets.Clone();

    protected override void OnFill(UiGeometry geometry)
    {
        base.OnFill(geometry);
        if (_offsets[0] == Vector2.Zero && _offsets[1] == Vector2.Zero && _offsets[2] == Vector2.Zero && _offsets[3] == Vector2.Zero) return;
        var d = DrawingDimensions;
        float w = d.Z - d.X, h = d.W - d.Y;
        if (w <= 0 || h <= 0) return;
        var pos = geometry.Positions;
        for (int i = 0; i < pos.Length; i++)
        {
            float tx = (pos[i].X - d.X) / w, ty = (pos[i].Y - d.Y) / h;
            var bottom = Vector2.Lerp(_offsets[0], _offsets[3], tx);
            var top = Vector2.Lerp(_offsets[1], _offsets[2], tx);
            pos[i] += Vector2.Lerp(bottom, top, ty);
        }
    }

    private static int CheckCorner(int corner) =>
        (uint)corner < 4 ? corner : throw new ArgumentOutOfRangeException(nameof(corner), corner, "a corner is 0..3");
}
