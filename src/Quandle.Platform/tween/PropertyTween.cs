using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Tween;

/// <summary>
/// A tween of one property: a node's position, scale or rotation, a path, a shake or punch, or a value
/// reached through a getter and a setter. Start values are taken when the tween starts (after its
/// delay), so a tween queued behind another starts from wherever the first one left off.
/// One class serves every kind, so any pooled tween can become any kind without allocating.
/// </summary>
public sealed class PropertyTween : TweenBase
{
    private TweenKind _kind;
    private TweenAxes _axes = TweenAxes.All;
    private bool _relative;
    private bool _snapping;
    private bool _alphaOnly;
    private bool _valid;
    private RotateMode _rotateMode;

    private Vector4 _given;
    private Vector4 _start;
    private Vector4 _end;
    private Quaternion _startRotation;
    private Quaternion _endRotation;

    private Func<float>? _getFloat;
    private Action<float>? _setFloat;
    private Func<Vector2>? _getVector2;
    private Action<Vector2>? _setVector2;
    private Func<Vector3>? _getVector3;
    private Action<Vector3>? _setVector3;
    private Func<Color>? _getColor;
    private Action<Color>? _setColor;

    private TweenPath? _path;
    private Vector3[]? _keys;
    private int _keyCount;
    private Vector3 _shakeVector;
    private int _vibrato;
    private float _randomness;
    private float _elasticity;
    private bool _fadeOut;

    internal PropertyTween() { }

    /// <summary>The node this tween moves, turns or scales; null for value tweens.</summary>
    public Node? Node => Subject;

    public bool IsRelative => _relative;

    public bool IsSnapping => _snapping;

    /// <summary>True: the given end value is added to the start value instead of replacing it.</summary>
    public PropertyTween SetRelative(bool relative = true)
    {
        RequireUsable();
        if (IsStarted) throw new InvalidOperationException("a tween's end value is fixed once it has started");
        _relative = relative;
        return this;
    }

    /// <summary>True: written values are rounded to whole units.</summary>
    public PropertyTween SetSnapping(bool snapping = true)
    {
        RequireUsable();
        _snapping = snapping;
        return this;
    }

    // ----- set-up by the engine -----

    internal void InitVector(TweenKind kind, Node node, Vector3 to, float duration, TweenAxes axes)
    {
        _kind = kind;
        Subject = node;
        SetTarget(node);
        _given = new Vector4(to, 0f);
        Duration = duration;
        _axes = axes;
    }

    internal void InitRotation(TweenKind kind, Node node, Vector3 euler, float duration, RotateMode mode)
    {
        _kind = kind;
        Subject = node;
        SetTarget(node);
        _given = new Vector4(euler, 0f);
        Duration = duration;
        _rotateMode = mode;
    }

    internal void InitPath(TweenKind kind, Node node, ReadOnlySpan<Vector3> waypoints, float duration, PathType type, int resolution)
    {
        _kind = kind;
        Subject = node;
        SetTarget(node);
        Duration = duration;
        _path = Owner.Buffers.RentPath();
        _path.SetWaypoints(waypoints, type, resolution);
    }

    internal void InitShake(TweenKind kind, Node node, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        _kind = kind;
        Subject = node;
        SetTarget(node);
        Duration = duration;
        _shakeVector = strength;
        _vibrato = vibrato;
        _randomness = randomness;
        _fadeOut = fadeOut;
        SetEase(Ease.Linear);
    }

    internal void InitPunch(TweenKind kind, Node node, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        _kind = kind;
        Subject = node;
        SetTarget(node);
        Duration = duration;
        _shakeVector = punch;
        _vibrato = vibrato;
        _elasticity = elasticity;
        SetEase(Ease.Linear);
    }

    internal void InitFloat(Func<float> getter, Action<float> setter, float to, float duration)
    {
        _kind = TweenKind.Float;
        _getFloat = getter;
        _setFloat = setter;
        _given = new Vector4(to, 0f, 0f, 0f);
        Duration = duration;
    }

    internal void InitVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        _kind = TweenKind.Vector2;
        _getVector2 = getter;
        _setVector2 = setter;
        _given = new Vector4(to, 0f, 0f);
        Duration = duration;
    }

    internal void InitVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        _kind = TweenKind.Vector3;
        _getVector3 = getter;
        _setVector3 = setter;
        _given = new Vector4(to, 0f);
        Duration = duration;
    }

    internal void InitColor(Func<Color> getter, Action<Color> setter, Color to, float duration, bool alphaOnly)
    {
        _kind = TweenKind.Color;
        _getColor = getter;
        _setColor = setter;
        _given = new Vector4(to.R, to.G, to.B, to.A);
        Duration = duration;
        _alphaOnly = alphaOnly;
    }

    // ----- timeline -----

    private protected override bool Startup()
    {
        _valid = false;
        var node = Subject;
        if (node is not null && node.IsDestroyed) return false;
        switch (_kind)
        {
            case TweenKind.LocalMove: _start = new Vector4(node!.LocalPosition, 0f); break;
            case TweenKind.Move: _start = new Vector4(node!.Position, 0f); break;
            case TweenKind.LocalScale: _start = new Vector4(node!.LocalScale, 0f); break;
            case TweenKind.LocalRotate: StartRotation(node!.LocalRotation); break;
            case TweenKind.Rotate: StartRotation(node!.Rotation); break;
            case TweenKind.LocalPath: _path!.Build(node!.LocalPosition); break;
            case TweenKind.Path: _path!.Build(node!.Position); break;
            case TweenKind.ShakePosition:
            case TweenKind.PunchPosition:
                _start = new Vector4(node!.LocalPosition, 0f);
                FillKeys();
                break;
            case TweenKind.ShakeScale:
            case TweenKind.PunchScale:
                _start = new Vector4(node!.LocalScale, 0f);
                FillKeys();
                break;
            case TweenKind.ShakeRotation:
            case TweenKind.PunchRotation:
                _startRotation = node!.LocalRotation;
                FillKeys();
                break;
            case TweenKind.Float: _start = new Vector4(_getFloat!(), 0f, 0f, 0f); break;
            case TweenKind.Vector2: _start = new Vector4(_getVector2!(), 0f, 0f); break;
            case TweenKind.Vector3: _start = new Vector4(_getVector3!(), 0f); break;
            case TweenKind.Color: { var c = _getColor!(); _start = new Vector4(c.R, c.G, c.B, c.A); break; }
        }
        if (_kind is not (TweenKind.LocalRotate or TweenKind.Rotate))
            _end = _relative ? _start + _given : _given;
        _valid = true;
        return true;
    }

    private void StartRotation(Quaternion current)
    {
        _startRotation = current;
        Vector3 given = new(_given.X, _given.Y, _given.Z);
        switch (_rotateMode)
        {
            case RotateMode.Fast:
                _endRotation = _relative ? EulerMath.FromEuler(EulerMath.ToEuler(current) + given) : EulerMath.FromEuler(given);
                break;
            case RotateMode.FastBeyond360:
            {
                Vector3 start = EulerMath.ToEuler(current);
                _start = new Vector4(start, 0f);
                _end = new Vector4(_relative ? start + given : given, 0f);
                break;
            }
            default:
                // The axis-add modes always add; the given angles are the change.
                _end = _given;
                break;
        }
    }

    private void FillKeys()
    {
        int swings = ShakePattern.SwingCount(_vibrato, Duration);
        _keys ??= Owner.Buffers.RentKeys(ShakePattern.KeyCount(swings));
        bool shake = _kind is TweenKind.ShakePosition or TweenKind.ShakeRotation or TweenKind.ShakeScale;
        _keyCount = shake
            ? ShakePattern.FillShake(_keys, Owner.Random, _shakeVector, swings, _randomness, _fadeOut)
            : ShakePattern.FillPunch(_keys, _shakeVector, swings, _elasticity);
    }

    private protected override void RenderAt(int loop, float position, bool fire)
    {
        if (!_valid) return;
        var node = Subject;
        if (node is not null && node.IsDestroyed) return;
        float e = EaseAt(LoopFraction(loop, position));
        float k = e + IncrementalLoops(loop);
        switch (_kind)
        {
            case TweenKind.LocalMove: node!.LocalPosition = Masked(node.LocalPosition, Lerp3(k)); break;
            case TweenKind.Move: node!.Position = Masked(node.Position, Lerp3(k)); break;
            case TweenKind.LocalScale: node!.LocalScale = Masked(node.LocalScale, Lerp3(k)); break;
            case TweenKind.LocalRotate: node!.LocalRotation = RotationAt(e, IncrementalLoops(loop)); break;
            case TweenKind.Rotate: node!.Rotation = RotationAt(e, IncrementalLoops(loop)); break;
            case TweenKind.LocalPath: node!.LocalPosition = Snap(_path!.Evaluate(e) + _path.Span * IncrementalLoops(loop)); break;
            case TweenKind.Path: node!.Position = Snap(_path!.Evaluate(e) + _path.Span * IncrementalLoops(loop)); break;
            case TweenKind.ShakePosition:
            case TweenKind.PunchPosition:
                node!.LocalPosition = Snap(Start3 + ShakePattern.Sample(_keys!, _keyCount, e));
                break;
            case TweenKind.ShakeScale:
            case TweenKind.PunchScale:
                node!.LocalScale = Start3 + ShakePattern.Sample(_keys!, _keyCount, e);
                break;
            case TweenKind.ShakeRotation:
            case TweenKind.PunchRotation:
                node!.LocalRotation = _startRotation * EulerMath.FromEuler(ShakePattern.Sample(_keys!, _keyCount, e));
                break;
            case TweenKind.Float:
            {
                float v = _start.X + (_end.X - _start.X) * k;
                _setFloat!(_snapping ? MathF.Round(v) : v);
                break;
            }
            case TweenKind.Vector2:
            {
                var v = Vector4.Lerp(_start, _end, k);
                _setVector2!(_snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : new Vector2(v.X, v.Y));
                break;
            }
            case TweenKind.Vector3: _setVector3!(Snap(Lerp3(k))); break;
            case TweenKind.Color:
            {
                var v = _start + (_end - _start) * k;
                if (_alphaOnly)
                {
                    var c = _getColor!();
                    _setColor!(new Color(c.R, c.G, c.B, v.W));
                }
                else
                {
                    _setColor!(new Color(v.X, v.Y, v.Z, v.W));
                }
                break;
            }
        }
    }

    private Vector3 Start3 => new(_start.X, _start.Y, _start.Z);

    private Vector3 Lerp3(float k)
    {
        var v = _start + (_end - _start) * k;
        return new Vector3(v.X, v.Y, v.Z);
    }

    private Vector3 Masked(Vector3 current, Vector3 value)
    {
        value = Snap(value);
        if (_axes == TweenAxes.All) return value;
        if ((_axes & TweenAxes.X) != 0) current.X = value.X;
        if ((_axes & TweenAxes.Y) != 0) current.Y = value.Y;
        if ((_axes & TweenAxes.Z) != 0) current.Z = value.Z;
        return current;
    }

    private Vector3 Snap(Vector3 v) => _snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    private Quaternion RotationAt(float e, int loops)
    {
        switch (_rotateMode)
        {
            case RotateMode.Fast:
            {
                var q = SlerpUnclamped(_startRotation, _endRotation, e);
                if (loops > 0) q = Power(_endRotation * Quaternion.Inverse(_startRotation), loops) * q;
                return q;
            }
            case RotateMode.FastBeyond360:
                return EulerMath.FromEuler(Lerp3(e + loops));
            case RotateMode.LocalAxisAdd:
                return _startRotation * EulerMath.FromEuler(new Vector3(_end.X, _end.Y, _end.Z) * (e + loops));
            default:
                return EulerMath.FromEuler(new Vector3(_end.X, _end.Y, _end.Z) * (e + loops)) * _startRotation;
        }
    }

    /// <summary>Spherical interpolation the short way that keeps going past 0..1, for overshooting eases.</summary>
    private static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Quaternion.Dot(a, b);
        if (cos < 0f)
        {
            b = -b;
            cos = -cos;
        }
        if (cos > 0.9995f) return Quaternion.Normalize(a + (b - a) * t);
        float angle = MathF.Acos(cos);
        float sin = MathF.Sin(angle);
        float wa = MathF.Sin((1f - t) * angle) / sin;
        float wb = MathF.Sin(t * angle) / sin;
        return Quaternion.Normalize(a * wa + b * wb);
    }

    /// <summary>The rotation <paramref name="q"/> applied <paramref name="times"/> times.</summary>
    private static Quaternion Power(Quaternion q, int times)
    {
        if (q.W < 0f) q = -q;
        float half = MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float sin = MathF.Sin(half);
        if (sin < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(q.X, q.Y, q.Z) / sin;
        return Quaternion.CreateFromAxisAngle(axis, 2f * half * times);
    }

    internal override void ResetForReplay()
    {
        base.ResetForReplay();
        _valid = false;
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _kind = TweenKind.LocalMove;
        _axes = TweenAxes.All;
        _relative = false;
        _snapping = false;
        _alphaOnly = false;
        _valid = false;
        _rotateMode = RotateMode.Fast;
        _given = _start = _end = Vector4.Zero;
        _startRotation = _endRotation = Quaternion.Identity;
        _getFloat = null;
        _setFloat = null;
        _getVector2 = null;
        _setVector2 = null;
        _getVector3 = null;
        _setVector3 = null;
        _getColor = null;
        _setColor = null;
        if (_keys is not null) Owner.Buffers.ReturnKeys(_keys);
        _keys = null;
        if (_path is not null) Owner.Buffers.ReturnPath(_path);
        _path = null;
        _keyCount = 0;
        _shakeVector = Vector3.Zero;
        _vibrato = 0;
        _randomness = 0f;
        _elasticity = 0f;
        _fadeOut = false;
    }
}
