using System.Numerics;

namespace Quandle.Platform.Tween;

/// <summary>
/// The geometry of a path tween: the start position followed by the waypoints, drawn as straight
/// segments or a Catmull-Rom curve, measured with <see cref="Resolution"/> samples per segment so the
/// tween moves at constant speed along it. Buffers are kept and reused when the tween is recycled.
/// </summary>
internal sealed class TweenPath
{
    private Vector3[] _points = new Vector3[8];
    private int _pointCount;
    private float[] _distances = new float[81];
    private int _sampleCount;

    public PathType Type { get; private set; }

    public int Resolution { get; private set; } = 10;

    /// <summary>Length of the path as measured by its samples.</summary>
    public float Length { get; private set; }

    /// <summary>Points of the built path, the start first.</summary>
    public int PointCount => _pointCount;

    public Vector3 PointAt(int index) => _points[index];

    /// <summary>Keeps the waypoints until the tween starts and the start position is known.</summary>
    public void SetWaypoints(ReadOnlySpan<Vector3> waypoints, PathType type, int resolution)
    {
        EnsurePoints(waypoints.Length + 1);
        waypoints.CopyTo(_points.AsSpan(1));
        _pointCount = waypoints.Length + 1;
        Type = type;
        Resolution = resolution;
        Length = 0f;
        _sampleCount = 0;
    }

    /// <summary>
    /// Puts the start in front of the waypoints and measures the path. A first waypoint equal to the
    /// start is dropped, so a path given from where the node stands has no empty first segment.
    /// </summary>
    public void Build(Vector3 start)
    {
        _points[0] = start;
        if (_pointCount > 1 && Vector3.DistanceSquared(_points[1], start) < 1e-10f)
        {
            Array.Copy(_points, 2, _points, 1, _pointCount - 2);
            _pointCount--;
        }
        Measure();
    }

    /// <summary>Last point minus start: what an incremental loop adds.</summary>
    public Vector3 Span => _points[_pointCount - 1] - _points[0];

    /// <summary>
    /// The point at <paramref name="fraction"/> of the length. Outside 0..1 (overshooting eases) the
    /// path goes on straight along its first or last direction.
    /// </summary>
    public Vector3 Evaluate(float fraction)
    {
        if (_pointCount == 1 || Length <= 0f) return _points[0];
        float d = fraction * Length;
        if (fraction <= 0f)
            return _points[0] + Direction(CurvePoint(0, 0f), SampleAt(1)) * d;
        if (fraction >= 1f)
            return _points[_pointCount - 1] + Direction(SampleAt(_sampleCount - 2), _points[_pointCount - 1]) * (d - Length);

        // The last sample whose distance is not beyond d.
        int lo = 0, hi = _sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= d) lo = mid; else hi = mid;
        }
        float span = _distances[hi] - _distances[lo];
        float local = span > 0f ? (d - _distances[lo]) / span : 0f;
        int segment = lo / Resolution;
        float s = ((lo % Resolution) + local) / Resolution;
        return CurvePoint(segment, s);
    }

    private void Measure()
    {
        int segments = _pointCount - 1;
        _sampleCount = segments * Resolution + 1;
        if (_distances.Length < _sampleCount) _distances = new float[Math.Max(_sampleCount, _distances.Length * 2)];
        _distances[0] = 0f;
        if (segments == 0)
        {
            Length = 0f;
            return;
        }
        Vector3 previous = _points[0];
        float total = 0f;
        for (int k = 1; k < _sampleCount; k++)
        {
            Vector3 p = SampleAt(k);
            total += Vector3.Distance(previous, p);
            _distances[k] = total;
            previous = p;
        }
        Length = total;
    }

    private Vector3 SampleAt(int k)
    {
        int segment = k / Resolution;
        int step = k % Resolution;
        if (segment >= _pointCount - 1) return _points[_pointCount - 1];
        return CurvePoint(segment, (float)step / Resolution);
    }

    private Vector3 CurvePoint(int segment, float s)
    {
        Vector3 p1 = _points[segment];
        Vector3 p2 = _points[segment + 1];
        if (Type == PathType.Linear) return Vector3.Lerp(p1, p2, s);
        // Past the ends the curve's guide points are mirrored, so the curve leaves and arrives straight.
        Vector3 p0 = segment > 0 ? _points[segment - 1] : 2f * p1 - p2;
        Vector3 p3 = segment + 2 < _pointCount ? _points[segment + 2] : 2f * p2 - p1;
        float s2 = s * s;
        float s3 = s2 * s;
        return 0.5f * (2f * p1 + (p2 - p0) * s + (2f * p0 - 5f * p1 + 4f * p2 - p3) * s2 + (3f * p1 - p0 - 3f * p2 + p3) * s3);
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float len = d.Length();
        return len > 0f ? d / len : Vector3.Zero;
    }

    private void EnsurePoints(int count)
    {
        if (_points.Length < count) _points = new Vector3[Math.Max(count, _points.Length * 2)];
    }
}
