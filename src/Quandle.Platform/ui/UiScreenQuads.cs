using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// What the draw pass last made of a widget: the node's depth in the camera and the geometry's box on the
/// screen, with what they came from (the view, the node's transform version, the geometry's fill and the
/// inherited alpha), and where in the draw list the widget's quads went. While none of that changed, the
/// next frame copies the quads from the previous list instead of transforming them again.
/// </summary>
internal struct UiScreenQuads
{
    private int _viewStamp; // 0: never made
    private int _transformVersion;
    private int _fillVersion;
    private float _alpha;
    private bool _written; // the quads went into the list of generation _writtenIn, at _writtenAt
    private int _writtenIn;
    private int _writtenAt;

    /// <summary>The geometry's vertex count, as of the last <see cref="Bring"/> (it changes only with a fill).</summary>
    public int VertexCount;

    /// <summary>The node's z in the camera's space, as of the last <see cref="Bring"/>.</summary>
    public float CameraZ;

    /// <summary>The geometry's box on the screen (top-left origin), as of the last <see cref="Bring"/>.</summary>
    public Vector2 Min;

    public Vector2 Max;

    /// <summary>Makes the depth and the culling box again unless nothing they depend on changed.</summary>
    public void Bring(Node node, UiGeometry geometry, in Matrix4x4 toScreen, in Matrix4x4 cameraInverse, int viewStamp, int fillVersion, float alpha)
    {
        int transformVersion = node.TransformVersion;
        // A NaN alpha never equals itself: such a widget is made again every frame, as it always was.
        if (_viewStamp == viewStamp && _transformVersion == transformVersion && _fillVersion == fillVersion && _alpha == alpha) return;
        _viewStamp = viewStamp;
        _transformVersion = transformVersion;
        _fillVersion = fillVersion;
        _alpha = alpha;
        _written = false;
        VertexCount = geometry.VertexCount;
        var world = node.LocalToWorld;
        CameraZ = Vector3.Transform(world.Translation, cameraInverse).Z;
        var m = world * toScreen;
        var lo = geometry.BoundsMin;
        var hi = geometry.BoundsMax;
        var p0 = Vector2.Transform(lo, m);
        var p1 = Vector2.Transform(hi, m);
        var p2 = Vector2.Transform(new Vector2(lo.X, hi.Y), m);
        var p3 = Vector2.Transform(new Vector2(hi.X, lo.Y), m);
        Min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        Max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
    }

    /// <summary>
    /// Appends the widget's quads to <paramref name="list"/>: copied from the previous list when they went
    /// there under what <see cref="Bring"/> last saw, otherwise transformed from the geometry.
    /// </summary>
    public void WriteTo(DrawList list, Node node, UiGeometry geometry, in Matrix4x4 toScreen)
    {
        int count = VertexCount;
        int at = list.VertexCount;
        var target = list.AllocateVertices(count);
        if (_written && _writtenIn == list.Generation - 1)
        {
            list.PreviousVertices.Slice(_writtenAt, count).CopyTo(target);
        }
        else
        {
            var m = node.LocalToWorld * toScreen;
            var positions = geometry.Positions;
            var uvs = geometry.Uvs;
            var colors = geometry.Colors;
            for (int i = 0; i < count; i++)
            {
                var p = Vector2.Transform(positions[i], m);
                var uv = uvs[i];
                target[i] = new DrawVertex(p.X, p.Y, uv.X, uv.Y, colors[i].MultiplyAlpha(_alpha));
            }
        }
        _written = true;
        _writtenIn = list.Generation;
        _writtenAt = at;
    }
}
