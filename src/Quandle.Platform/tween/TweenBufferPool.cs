using System.Numerics;

namespace Quandle.Platform.Tween;

/// <summary>
/// Shake keys and path geometry lent to the tweens that need them while they run, so a pool of plain
/// tweens does not each carry buffers, and a game that keeps shaking and flying allocates nothing once
/// enough buffers exist for the most it runs at once.
/// </summary>
internal sealed class TweenBufferPool
{
    private readonly List<Vector3[]> _keys = new();
    private readonly List<TweenPath> _paths = new();

    /// <summary>A buffer of at least <paramref name="count"/> keys.</summary>
    public Vector3[] RentKeys(int count)
    {
        // The smallest free buffer that fits, so short shakes do not take the long ones' buffers.
        int best = -1;
        for (int i = 0; i < _keys.Count; i++)
        {
            if (_keys[i].Length >= count && (best < 0 || _keys[i].Length < _keys[best].Length)) best = i;
        }
        if (best < 0) return new Vector3[(int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(count, 16))];
        var keys = _keys[best];
        _keys[best] = _keys[^1];
        _keys.RemoveAt(_keys.Count - 1);
        return keys;
    }

    public void ReturnKeys(Vector3[] keys) => _keys.Add(keys);

    public TweenPath RentPath()
    {
        if (_paths.Count == 0) return new TweenPath();
        var path = _paths[^1];
        _paths.RemoveAt(_paths.Count - 1);
        return path;
    }

    public void ReturnPath(TweenPath path) => _paths.Add(path);
}
