using System.Numerics;
using Quandle.Platform.Log;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Tween;

/// <summary>
/// The tween engine of one <see cref="Scene.Engine"/>: makes tweens and sequences from its pool, advances
/// them once per frame in the loop's tween phase (in the order they were made, so of two tweens on one
/// property the later one wins), and finds, pauses, completes and kills them by target.
/// A tween whose node or target is destroyed ends quietly: its kill call-back runs, its completion
/// never does. A tween whose set-up or value access throws is logged and killed; the frame goes on.
/// Everything here runs on the engine's thread.
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 50;
    public const int DefaultPathResolution = 10;

    private readonly TweenPool _pool = new();
    private TweenBase[] _active;
    private int _activeCount;
    private bool _needsCompact;
    private bool _updating;
    private int _advancing; // the index of the tween being advanced, for the guard of Update
    private int _batchDepth;
    private Ease _defaultEase = Ease.OutQuad;

    private TweenEngine(Engine engine)
    {
        Engine = engine;
        _pool.Reserve(DefaultTweenCapacity, DefaultSequenceCapacity);
        _active = new TweenBase[DefaultTweenCapacity + DefaultSequenceCapacity];
        engine.AddSystem(FramePhase.Tweens, this);
    }

    /// <summary>The tween engine of <paramref name="engine"/>, made and hooked into its frame loop on first use.</summary>
    public static TweenEngine For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(engine, static e => new TweenEngine(e));
    }


    public Engine Engine { get; }

    /// <summary>The ease of tweens left at <see cref="Ease.Unset"/> (code 0).</summary>
    public Ease DefaultEase
    {
        get => _defaultEase;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), (int)value, "unknown ease code");
            _defaultEase = value == Ease.Unset ? Ease.OutQuad : value;
        }
    }

    /// <summary>Whether new tweens are killed when they complete.</summary>
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>Scales the time of every tween (on top of the engine's own time scale for scaled tweens).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>True: every tween runs on unscaled frame time, as if each had <c>SetUpdate(true)</c>.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Shake keys and path geometry lent to running tweens.</summary>
    internal TweenBufferPool Buffers { get; } = new();

    /// <summary>The source of the shakes' random pattern.</summary>
    internal Random Random { get; private set; } = new();

    public int TweenCapacity => _pool.TweenCapacity;

    public int SequenceCapacity => _pool.SequenceCapacity;

    /// <summary>Tween objects made so far (pooled and in use); stays at the capacity while the reserve holds.</summary>
    public int TweensCreated => _pool.TweensCreated;

    public int SequencesCreated => _pool.SequencesCreated;

    public int PooledTweens => _pool.FreeTweens;

    public int PooledSequences => _pool.FreeSequences;

    /// <summary>Top-level tweens and sequences not killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _activeCount; i++)
                if (_active[i].State == TweenState.Active && _active[i].Parent is null) n++;
            return n;
        }
    }

    /// <summary>Makes shakes repeatable.</summary>
    public void SetRandomSeed(int seed) => Random = new Random(seed);

    /// <summary>
    /// Reserves room for <paramref name="tweens"/> tweens and <paramref name="sequences"/> sequences alive
    /// at once, made now so that later tweens allocate nothing. Beyond it the engine grows, with a warning.
    /// </summary>
    public void SetTweensCapacity(int tweens, int sequences)
    {
        if (tweens < 0) throw new ArgumentOutOfRangeException(nameof(tweens), tweens, "capacity must be 0 or more");
        if (sequences < 0) throw new ArgumentOutOfRangeException(nameof(sequences), sequences, "capacity must be 0 or more");
        _pool.Reserve(tweens, sequences);
        if (_active.Length < tweens + sequences) Array.Resize(ref _active, tweens + sequences);
    }

    // ----- frame -----

    public void Tick(Engine engine) => Update(engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime);

    /// <summary>Advances every top-level tween once. Called by the frame loop; a nested call is ignored.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            int n = _activeCount;
            int i = 0;
            while (i < n)
            {
                // The guard sits around the whole walk rather than around each tween: the locals of a loop
                // with a try inside are kept in memory, and the walk reloaded every tween from there.
                try
                {
                    i = AdvanceFrom(i, n, deltaTime, unscaledDeltaTime);
                }
                catch (Exception ex)
                {
                    Engine.Log.Exception(ex, "tween update");
                    KillTween(_active[_advancing]);
                    i = _advancing + 1;
                }
            }
        }
        finally
        {
            _updating = false;
        }
        Compact();
    }

    /// <summary>Advances the top-level tweens from index <paramref name="from"/> up to <paramref name="n"/>; returns <paramref name="n"/>.</summary>
    private int AdvanceFrom(int from, int n, float deltaTime, float unscaledDeltaTime)
    {
        for (int i = from; i < n; i++)
        {
            var t = _active[i];
            if (t.State != TweenState.Active || t.Parent is not null) continue;
            if (t.IsTargetGone)
            {
                KillTween(t);
                continue;
            }
            float dt = UseUnscaledTime || t.IgnoresTimeScale ? unscaledDeltaTime : deltaTime;
            _advancing = i;
            t.Advance(dt * TimeScale);
        }
        return n;
    }

    // ----- node tweens -----

    /// <summary>Moves the node's local position to <paramref name="to"/>.</summary>
    public PropertyTween LocalMove(Node node, Vector3 to, float duration) => VectorTween(TweenKind.LocalMove, node, to, duration, TweenAxes.All);

    public PropertyTween LocalMoveX(Node node, float to, float duration) => VectorTween(TweenKind.LocalMove, node, new Vector3(to, 0f, 0f), duration, TweenAxes.X);

    public PropertyTween LocalMoveY(Node node, float to, float duration) => VectorTween(TweenKind.LocalMove, node, new Vector3(0f, to, 0f), duration, TweenAxes.Y);

    public PropertyTween LocalMoveZ(Node node, float to, float duration) => VectorTween(TweenKind.LocalMove, node, new Vector3(0f, 0f, to), duration, TweenAxes.Z);

    /// <summary>Moves the node's world position to <paramref name="to"/>.</summary>
    public PropertyTween Move(Node node, Vector3 to, float duration) => VectorTween(TweenKind.Move, node, to, duration, TweenAxes.All);

    public PropertyTween MoveX(Node node, float to, float duration) => VectorTween(TweenKind.Move, node, new Vector3(to, 0f, 0f), duration, TweenAxes.X);

    public PropertyTween MoveY(Node node, float to, float duration) => VectorTween(TweenKind.Move, node, new Vector3(0f, to, 0f), duration, TweenAxes.Y);

    public PropertyTween MoveZ(Node node, float to, float duration) => VectorTween(TweenKind.Move, node, new Vector3(0f, 0f, to), duration, TweenAxes.Z);

    /// <summary>Scales the node's local scale to <paramref name="to"/>.</summary>
    public PropertyTween Scale(Node node, Vector3 to, float duration) => VectorTween(TweenKind.LocalScale, node, to, duration, TweenAxes.All);

    /// <summary>Scales the node uniformly to <paramref name="to"/> on all three axes.</summary>
    public PropertyTween Scale(Node node, float to, float duration) => VectorTween(TweenKind.LocalScale, node, new Vector3(to), duration, TweenAxes.All);

    public PropertyTween ScaleX(Node node, float to, float duration) => VectorTween(TweenKind.LocalScale, node, new Vector3(to, 0f, 0f), duration, TweenAxes.X);

    public PropertyTween ScaleY(Node node, float to, float duration) => VectorTween(TweenKind.LocalScale, node, new Vector3(0f, to, 0f), duration, TweenAxes.Y);

    public PropertyTween ScaleZ(Node node, float to, float duration) => VectorTween(TweenKind.LocalScale, node, new Vector3(0f, 0f, to), duration, TweenAxes.Z);

    /// <summary>Turns the node's local rotation to (or, in the axis-add modes, by) the Euler angles in degrees.</summary>
    public PropertyTween LocalRotate(Node node, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        RotationTween(TweenKind.LocalRotate, node, eulerAngles, duration, mode);

    /// <summary>Turns the node's world rotation to (or, in the axis-add modes, by) the Euler angles in degrees.</summary>
    public PropertyTween Rotate(Node node, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        RotationTween(TweenKind.Rotate, node, eulerAngles, duration, mode);

    /// <summary>
    /// Moves the node's local position from where it stands through <paramref name="waypoints"/> at
    /// constant speed; the path is measured with <paramref name="resolution"/> samples per segment.
    /// </summary>
    public PropertyTween LocalPath(Node node, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.Linear,
        int resolution = DefaultPathResolution) => PathTween(TweenKind.LocalPath, node, waypoints, duration, type, resolution);

    /// <summary>The same as the span overload, for callers that hold the points in an array (script bindings).</summary>
    public PropertyTween LocalPath(Node node, Vector3[] waypoints, float duration, PathType type = PathType.Linear,
        int resolution = DefaultPathResolution)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        return PathTween(TweenKind.LocalPath, node, waypoints, duration, type, resolution);
    }

    /// <summary>The same as <see cref="LocalPath(Node, ReadOnlySpan{Vector3}, float, PathType, int)"/> in world positions.</summary>
    public PropertyTween Path(Node node, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.Linear,
        int resolution = DefaultPathResolution) => PathTween(TweenKind.Path, node, waypoints, duration, type, resolution);

    public PropertyTween Path(Node node, Vector3[] waypoints, float duration, PathType type = PathType.Linear,
        int resolution = DefaultPathResolution)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        return PathTween(TweenKind.Path, node, waypoints, duration, type, resolution);
    }

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> on each axis: <paramref name="vibrato"/>
    /// swings a second, each turned from the opposite of the last by up to <paramref name="randomness"/>
    /// degrees, shrinking to nothing with <paramref name="fadeOut"/>. It ends where it started.
    /// </summary>
    public PropertyTween ShakePosition(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
    {
        var t = ShakeTween(TweenKind.ShakePosition, node, duration, strength, vibrato, randomness, fadeOut);
        if (snapping) t.SetSnapping();
        return t;
    }

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees about each axis.</summary>
    public PropertyTween ShakeRotation(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeTween(TweenKind.ShakeRotation, node, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local scale by up to <paramref name="strength"/> on each axis.</summary>
    public PropertyTween ShakeScale(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakeTween(TweenKind.ShakeScale, node, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// Punches the local position toward <paramref name="punch"/> and lets it spring back, swinging
    /// <paramref name="vibrato"/> times a second, past the start by <paramref name="elasticity"/> (0..1).
    /// </summary>
    public PropertyTween PunchPosition(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        var t = PunchTween(TweenKind.PunchPosition, node, punch, duration, vibrato, elasticity);
        if (snapping) t.SetSnapping();
        return t;
    }

    public PropertyTween PunchRotation(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchTween(TweenKind.PunchRotation, node, punch, duration, vibrato, elasticity);

    public PropertyTween PunchScale(Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        PunchTween(TweenKind.PunchScale, node, punch, duration, vibrato, elasticity);

    // ----- value tweens -----

    /// <summary>Tweens a float read by <paramref name="getter"/> when the tween starts and written by <paramref name="setter"/>.</summary>
    public PropertyTween ToFloat(Func<float> getter, Action<float> setter, float to, float duration)
    {
        CheckAccessors(getter, setter);
        var t = RentTween(duration);
        t.InitFloat(getter, setter, to, duration);
        return t;
    }

    public PropertyTween ToVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        CheckAccessors(getter, setter);
        var t = RentTween(duration);
        t.InitVector2(getter, setter, to, duration);
        return t;
    }

    public PropertyTween ToVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        CheckAccessors(getter, setter);
        var t = RentTween(duration);
        t.InitVector3(getter, setter, to, duration);
        return t;
    }

    /// <summary>Tweens all four channels of a colour.</summary>
    public PropertyTween ToColor(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        CheckAccessors(getter, setter);
        var t = RentTween(duration);
        t.InitColor(getter, setter, to, duration, alphaOnly: false);
        return t;
    }

    /// <summary>Tweens only the alpha of a colour; the other channels are read back every frame and kept.</summary>
    public PropertyTween ToAlpha(Func<Color> getter, Action<Color> setter, float alpha, float duration)
    {
        CheckAccessors(getter, setter);
        var t = RentTween(duration);
        t.InitColor(getter, setter, new Color(0f, 0f, 0f, alpha), duration, alphaOnly: true);
        return t;
    }

    // ----- sequences -----

    /// <summary>An empty sequence; fill it before the next frame, when it starts.</summary>
    public Sequence CreateSequence()
    {
        var s = _pool.TryRentSequence();
        if (s is null)
        {
            Compact();
            s = _pool.TryRentSequence();
        }
        if (s is null)
        {
            Grow(_pool.TweenCapacity, Grown(_pool.SequenceCapacity));
            s = _pool.TryRentSequence()!;
        }
        s.PrepareForUse(this);
        s.SetEase(Ease.Linear);
        AddActive(s);
        return s;
    }

    // ----- by target -----

    /// <summary>Kills every top-level tween and sequence filed under <paramref name="target"/>; with <paramref name="complete"/> each first completes.</summary>
    public int Kill(object? target, bool complete = false) => ForTarget(target, TargetAction.Kill, complete);

    /// <summary>Completes (and, with auto-kill, kills) every tween filed under <paramref name="target"/>.</summary>
    public int Complete(object? target, bool withCallbacks = true) => ForTarget(target, TargetAction.Complete, withCallbacks);

    public int Pause(object? target) => ForTarget(target, TargetAction.Pause, false);

    public int Play(object? target) => ForTarget(target, TargetAction.Play, false);

    public int Restart(object? target, bool includeDelay = true) => ForTarget(target, TargetAction.Restart, includeDelay);

    /// <summary>Kills every tween; with <paramref name="complete"/> each first completes.</summary>
    public int KillAll(bool complete = false) => ForTarget(null, TargetAction.Kill, complete, all: true);

    public int PauseAll() => ForTarget(null, TargetAction.Pause, false, all: true);

    public int PlayAll() => ForTarget(null, TargetAction.Play, false, all: true);

    /// <summary>Whether a top-level tween filed under <paramref name="target"/> exists (playing, or also paused and waiting).</summary>
    public bool IsTweening(object? target, bool playingOnly = false)
    {
        if (target is null) return false;
        for (int i = 0; i < _activeCount; i++)
        {
            var t = _active[i];
            if (t.State != TweenState.Active || t.Parent is not null || !Equals(t.Target, target)) continue;
            if (!playingOnly || t.IsPlaying) return true;
        }
        return false;
    }

    /// <summary>Adds the top-level tweens filed under <paramref name="target"/> to <paramref name="results"/>; returns how many.</summary>
    public int TweensOf(object? target, List<TweenBase> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (target is null) return 0;
        int n = 0;
        for (int i = 0; i < _activeCount; i++)
        {
            var t = _active[i];
            if (t.State != TweenState.Active || t.Parent is not null || !Equals(t.Target, target)) continue;
            results.Add(t);
            n++;
        }
        return n;
    }

    // ----- internals -----

    private enum TargetAction { Kill, Complete, Pause, Play, Restart }

    private int ForTarget(object? target, TargetAction action, bool flag, bool all = false)
    {
        if (target is null && !all) return 0;
        int count = 0;
        _batchDepth++;
        try
        {
            // Tweens made by call-backs during the walk are not part of it.
            int n = _activeCount;
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (t.State != TweenState.Active || t.Parent is not null) continue;
                if (!all && !Equals(t.Target, target)) continue;
                try
                {
                    switch (action)
                    {
                        case TargetAction.Kill: t.Kill(flag); break;
                        case TargetAction.Complete: t.Complete(flag); break;
                        case TargetAction.Pause: t.Pause(); break;
                        case TargetAction.Play: t.Play(); break;
                        case TargetAction.Restart: t.Restart(flag); break;
                    }
                }
                catch (Exception ex)
                {
                    Engine.Log.Exception(ex, "tween " + action);
                    KillTween(t);
                }
                count++;
            }
        }
        finally
        {
            _batchDepth--;
        }
        Compact();
        return count;
    }

    private PropertyTween VectorTween(TweenKind kind, Node node, Vector3 to, float duration, TweenAxes axes)
    {
        ArgumentNullException.ThrowIfNull(node);
        var t = RentTween(duration);
        t.InitVector(kind, node, to, duration, axes);
        return t;
    }

    private PropertyTween RotationTween(TweenKind kind, Node node, Vector3 euler, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), (int)mode, "unknown rotate mode");
        var t = RentTween(duration);
        t.InitRotation(kind, node, euler, duration, mode);
        return t;
    }

    private PropertyTween PathTween(TweenKind kind, Node node, ReadOnlySpan<Vector3> waypoints, float duration, PathType type, int resolution)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (waypoints.Length == 0) throw new ArgumentException("a path needs at least one point", nameof(waypoints));
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), (int)type, "unknown path type");
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "a path resolution is 1 or more");
        var t = RentTween(duration);
        t.InitPath(kind, node, waypoints, duration, type, resolution);
        return t;
    }

    private PropertyTween ShakeTween(TweenKind kind, Node node, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato is 0 or more");
        if (float.IsNaN(randomness)) throw new ArgumentOutOfRangeException(nameof(randomness), randomness, "not a number");
        var t = RentTween(duration);
        t.InitShake(kind, node, duration, strength, vibrato, randomness, fadeOut);
        return t;
    }

    private PropertyTween PunchTween(TweenKind kind, Node node, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato is 0 or more");
        var t = RentTween(duration);
        t.InitPunch(kind, node, punch, duration, vibrato, elasticity);
        return t;
    }

    private static void CheckAccessors(object getter, object setter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
    }

    private PropertyTween RentTween(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a duration must be a finite number of seconds, 0 or more");
        var t = _pool.TryRentTween();
        if (t is null)
        {
            Compact();
            t = _pool.TryRentTween();
        }
        if (t is null)
        {
            Grow(Grown(_pool.TweenCapacity), _pool.SequenceCapacity);
            t = _pool.TryRentTween()!;
        }
        t.PrepareForUse(this);
        AddActive(t);
        return t;
    }

    private static int Grown(int capacity) => capacity + Math.Max(capacity / 2, 16);

    private void Grow(int tweens, int sequences)
    {
        Engine.Log.Warning($"Tween capacity reached: raised to {tweens} tweens and {sequences} sequences; reserve more with SetTweensCapacity");
        SetTweensCapacity(tweens, sequences);
    }

    private void AddActive(TweenBase t)
    {
        if (_activeCount == _active.Length) Array.Resize(ref _active, Math.Max(16, _active.Length * 2));
        _active[_activeCount++] = t;
    }

    /// <summary>A tween just went into a sequence: the sequence drives it from now on.</summary>
    internal void DetachNested() => _needsCompact = true;

    /// <summary>Ends a tween now: it stops, its kill call-back runs, and it goes back to the pool after this pass.</summary>
    internal void KillTween(TweenBase tween)
    {
        if (tween.State != TweenState.Active) return;
        tween.MarkKilled();
        _needsCompact = true;
        tween.FireKill();
        if (tween is Sequence s)
        {
            for (int i = 0; i < s.NestedCount; i++)
            {
                var nested = s.NestedAt(i);
                if (nested is not null) KillNested(nested);
            }
        }
    }

    private static void KillNested(TweenBase tween)
    {
        if (tween.State != TweenState.Active) return;
        tween.MarkKilled();
        tween.FireKill();
        if (tween is Sequence s)
        {
            for (int i = 0; i < s.NestedCount; i++)
            {
                var nested = s.NestedAt(i);
                if (nested is not null) KillNested(nested);
            }
        }
    }

    /// <summary>Drops killed and nested tweens from the list (keeping the order of the rest) and pools the killed ones.</summary>
    private void Compact()
    {
        if (!_needsCompact || _updating || _batchDepth > 0) return;
        int w = 0;
        for (int r = 0; r < _activeCount; r++)
        {
            var t = _active[r];
            if (t.State == TweenState.Active && t.Parent is null)
            {
                // Only what moves is written: a store into the list is checked against its element type, and
                // most tweens stay where they are (the ones ended are mostly the newest).
                if (w != r) _active[w] = t;
                w++;
                continue;
            }
            if (t.State == TweenState.Killed && t.Parent is null) Recycle(t);
            // Killed tweens inside a sequence go back with their sequence; pooled ones were already returned.
        }
        Array.Clear(_active, w, _activeCount - w);
        _activeCount = w;
        _needsCompact = false;
    }

    private void Recycle(TweenBase t)
    {
        if (t is Sequence s)
        {
            for (int i = 0; i < s.NestedCount; i++)
            {
                var nested = s.NestedAt(i);
                if (nested is not null) Recycle(nested);
            }
        }
        t.ResetForPool();
        _pool.Return(t);
    }
}
