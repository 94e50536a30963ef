using System.Numerics;
using Quandle.Platform.Render;

namespace Quandle.Platform.Ui;

/// <summary>
/// A widget's quads in its node's local space (x right, y up), with texture coordinates and colours. It is
/// rebuilt only when the widget changes, and copied into the draw list, transformed, every frame.
/// </summary>
public sealed class UiGeometry
{
    private Vector2[] _positions = new Vector2[4];
    private Vector2[] _uvs = new Vector2[4];
    private Color32[] _colors = new Color32[4];

    public int VertexCount { get; private set; }

    public int QuadCount => VertexCount / 4;

    public Span<Vector2> Positions => _positions.AsSpan(0, VertexCount);

    public Span<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

    public Span<Color32> Colors => _colors.AsSpan(0, VertexCount);

    /// <summary>The box around all positions, for culling against clip regions.</summary>
    public Vector2 BoundsMin { get; private set; }

    public Vector2 BoundsMax { get; private set; }

    public void Clear() => VertexCount = 0;

    /// <summary>One quad: bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3,
        Color32 c0, Color32 c1, Color32 c2, Color32 c3)
    {
        Ensure(VertexCount + 4);
        int i = VertexCount;
        _positions[i] = p0; _positions[i + 1] = p1; _positions[i + 2] = p2; _positions[i + 3] = p3;
        _uvs[i] = uv0; _uvs[i + 1] = uv1; _uvs[i + 2] = uv2; _uvs[i + 3] = uv3;
        _colors[i] = c0; _colors[i + 1] = c1; _colors[i + 2] = c2; _colors[i + 3] = c3;
        VertexCount = i + 4;
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with the texture rectangle (u0, v0) to (u1, v1) (v0 at the bottom).</summary>
    public void AddRect(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        AddQuad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0),
            new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0), color, color, color, color);
    }

    /// <summary>
    /// Cuts axis-aligned quads to the box (x0, y0) .. (x1, y1), texture coordinates in proportion; quads left
    /// empty are removed. Only for quads laid out as <see cref="AddRect"/> does.
    /// </summary>
    public void ClipRects(float x0, float y0, float x1, float y1)
    {
        int write = 0;
        for (int q = 0; q < VertexCount; q += 4)
        {
            var bl = _positions[q];
            var tr = _positions[q + 2];
            float nx0 = Math.Max(bl.X, x0), nx1 = Math.Min(tr.X, x1);
            float ny0 = Math.Max(bl.Y, y0), ny1 = Math.Min(tr.Y, y1);
            if (nx1 <= nx0 || ny1 <= ny0) continue;
            var uvBl = _uvs[q];
            var uvTr = _uvs[q + 2];
            float U(float x) => tr.X == bl.X ? uvBl.X : uvBl.X + (uvTr.X - uvBl.X) * (x - bl.X) / (tr.X - bl.X);
            float V(float y) => tr.Y == bl.Y ? uvBl.Y : uvBl.Y + (uvTr.Y - uvBl.Y) * (y - bl.Y) / (tr.Y - bl.Y);
            float u0 = U(nx0), u1 = U(nx1), v0 = V(ny0), v1 = V(ny1);
            var c0 = _colors[q]; var c1 = _colors[q + 1]; var c2 = _colors[q + 2]; var c3 = _colors[q + 3];
            _positions[write] = new(nx0, ny0); _positions[write + 1] = new(nx0, ny1);
            _positions[write + 2] = new(nx1, ny1); _positions[write + 3] = new(nx1, ny0);
            _uvs[write] = new(u0, v0); _uvs[write + 1] = new(u0, v1); _uvs[write + 2] = new(u1, v1); _uvs[write + 3] = new(u1, v0);
            _colors[write] = c0; _colors[write + 1] = c1; _colors[write + 2] = c2; _colors[write + 3] = c3;
            write += 4;
        }
        VertexCount = write;
    }

    internal void ComputeBounds()
    {
        if (VertexCount == 0)
        {
            BoundsMin = BoundsMax = Vector2.Zero;
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < VertexCount; i++)
        {
            min = Vector2.Min(min, _positions[i]);
            max = Vector2.Max(max, _positions[i]);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    private void Ensure(int count)
    {
        if (count <= _positions.Length) return;
        int size = Math.Max(count, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _uvs, size);
        Array.Resize(ref _colors, size);
    }
}
