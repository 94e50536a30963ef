namespace Quandle.Platform.Tween;

/// <summary>
/// An ease drawn as a curve: keys joined by cubic Hermite segments, read at the elapsed fraction of a
/// tween to give its progress. Before the first key and after the last the end values hold.
/// Immutable, so one curve can serve any number of tweens.
/// </summary>
public sealed class EaseCurve
{
    private readonly EaseKey[] _keys;

    public EaseCurve(params EaseKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("an ease curve needs at least one key", nameof(keys));
        _keys = (EaseKey[])keys.Clone();
        for (int i = 0; i < _keys.Length; i++)
        {
            var k = _keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
                throw new ArgumentException($"ease curve key {i} holds a value that is not a finite number", nameof(keys));
            if (i > 0 && k.Time <= _keys[i - 1].Time)
                throw new ArgumentException($"ease curve key {i} is at time {k.Time}, not after key {i - 1} at {_keys[i - 1].Time}", nameof(keys));
        }
    }

    public int KeyCount => _keys.Length;

    public EaseKey this[int index] => _keys[index];

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;

        int i = 0;
        while (keys[i + 1].Time < time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.Time - a.Time;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
