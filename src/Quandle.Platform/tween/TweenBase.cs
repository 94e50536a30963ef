using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Tween;

/// <summary>
/// What every tween and sequence shares: the timeline (delay, duration, loops and loop type, ease),
/// the call-backs and the controls. Tweens come from the engine's pool and go back to it when killed,
/// so a reference is good until the tween is killed or, with auto-kill, completes; hold a
/// <see cref="TweenHandle"/> to keep one across frames safely.
/// Timeline: after the delay, loop i plays positions 0..<see cref="Duration"/>; a yoyo plays odd loops
/// backward; the tween completes at the end of its last loop (never, with infinite loops).
/// </summary>
public abstract class TweenBase
{
    /// <summary>Loop count meaning "forever".</summary>
    public const int InfiniteLoops = -1;

    // Step call-backs of more loops than this in one call are skipped (a tiny duration at a long frame).
    private const int MaxLoopWalk = 1000;

    internal TweenEngine Owner = null!;
    internal TweenState State;
    internal int Generation;

    private float _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease;
    private float _easeOvershoot = float.NaN;
    private float _easePeriod = float.NaN;
    private EaseCurve? _easeCurve;
    private float _timeScale = 1f;
    private bool _ignoreTimeScale;
    private bool _autoKill = true;
    private object? _target;
    private EngineObject? _targetObject;
    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    private float _delayElapsed;
    private bool _delayDone;
    private bool _started;
    private bool _playing;
    private bool _complete;
    private int _loop;
    private float _position;
    // Bumped by every control call, so a call-back that kills, restarts or moves the tween ends the
    // walk that called it.
    private int _controlVersion;

    /// <summary>The node a node tween animates (checked for destruction every frame).</summary>
    private protected Node? Subject;

    private protected TweenBase() { }

    // ----- state -----

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    public float Delay => _delay;

    /// <summary>Number of loops, or <see cref="InfiniteLoops"/>.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    public EaseCurve? EaseCurve => _easeCurve;

    public float TimeScale => _timeScale;

    public bool IgnoresTimeScale => _ignoreTimeScale;

    public bool AutoKill => _autoKill;

    /// <summary>What the tween is filed under for <see cref="TweenEngine.Kill(object, bool)"/> and the like.</summary>
    public object? Target => _target;

    /// <summary>Seconds of all loops, after the delay; infinity with infinite loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : Duration * _loops;

    /// <summary>Not killed (a completed tween with auto-kill off is still active).</summary>
    public bool IsActive => State == TweenState.Active;

    public bool IsPlaying => State == TweenState.Active && _playing && !_complete;

    public bool IsComplete => _complete;

    /// <summary>True once the delay has passed and the start values were taken.</summary>
    public bool IsStarted => _started;

    public bool IsInSequence => Parent is not null;

    /// <summary>The sequence this tween was added to, if any.</summary>
    public Sequence? Parent { get; internal set; }

    public int CompletedLoops => _complete ? _loops : _loop;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => _complete ? FullDuration : _loop * Duration + _position;

    /// <summary>A reference that goes dead instead of pointing at a recycled tween.</summary>
    public TweenHandle Handle => new(this);

    // ----- settings -----

    public TweenBase SetDelay(float seconds)
    {
        RequireTimingEditable();
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be a finite number of seconds, 0 or more");
        _delay = seconds;
        return this;
    }

    /// <summary><paramref name="loops"/>: 1 plays once, -1 forever; 0 is taken as 1.</summary>
    public TweenBase SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        RequireTimingEditable();
        if (loops < InfiniteLoops) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be -1 (forever) or a count");
        if (!Enum.IsDefined(loopType)) throw new ArgumentOutOfRangeException(nameof(loopType), (int)loopType, "unknown loop type");
        _loops = loops == 0 ? 1 : loops;
        _loopType = loopType;
        return this;
    }

    public TweenBase SetEase(Ease ease)
    {
        RequireUsable();
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, "unknown ease code");
        _ease = ease;
        _easeCurve = null;
        _easeOvershoot = float.NaN;
        _easePeriod = float.NaN;
        return this;
    }

    /// <summary>With the overshoot of the back eases, the amplitude of the elastic ones or the flash count.</summary>
    public TweenBase SetEase(Ease ease, float overshootOrAmplitude)
    {
        SetEase(ease);
        _easeOvershoot = overshootOrAmplitude;
        return this;
    }

    /// <summary>With the amplitude and period of the elastic eases (period in fractions of the duration).</summary>
    public TweenBase SetEase(Ease ease, float overshootOrAmplitude, float period)
    {
        SetEase(ease);
        _easeOvershoot = overshootOrAmplitude;
        _easePeriod = period > 0f ? period : float.NaN;
        return this;
    }

    /// <summary>Eases by a curve from elapsed fraction to progress; null goes back to the ease code.</summary>
    public TweenBase SetEase(EaseCurve? curve)
    {
        RequireUsable();
        _easeCurve = curve;
        return this;
    }

    /// <summary>Files the tween under <paramref name="target"/>; a destroyed engine object ends it quietly.</summary>
    public TweenBase SetTarget(object? target)
    {
        RequireUsable();
        _target = target;
        _targetObject = target as EngineObject;
        return this;
    }

    /// <summary>With auto-kill off a completed tween stays, paused at its end, until killed.</summary>
    public TweenBase SetAutoKill(bool autoKill)
    {
        RequireUsable();
        _autoKill = autoKill;
        return this;
    }

    /// <summary>True: the tween runs on unscaled frame time, unaffected by the engine's time scale.</summary>
    public TweenBase SetUpdate(bool ignoreTimeScale)
    {
        RequireUsable();
        _ignoreTimeScale = ignoreTimeScale;
        return this;
    }

    public TweenBase SetTimeScale(float scale)
    {
        RequireUsable();
        if (!(scale >= 0f) || float.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "a time scale must be finite and 0 or more");
        _timeScale = scale;
        return this;
    }

    /// <summary>Once, when the delay has passed and the tween takes its start values.</summary>
    public TweenBase OnStart(Action? callback) { RequireUsable(); _onStart = callback; return this; }

    /// <summary>Every time the tween moves.</summary>
    public TweenBase OnUpdate(Action? callback) { RequireUsable(); _onUpdate = callback; return this; }

    /// <summary>At the end of every loop, the last one included.</summary>
    public TweenBase OnStepComplete(Action? callback) { RequireUsable(); _onStepComplete = callback; return this; }

    /// <summary>Once, when the last loop ends (never for a tween that is killed unfinished).</summary>
    public TweenBase OnComplete(Action? callback) { RequireUsable(); _onComplete = callback; return this; }

    /// <summary>Once, when the tween leaves the engine for any reason: completion, kill or a destroyed target.</summary>
    public TweenBase OnKill(Action? callback) { RequireUsable(); _onKill = callback; return this; }

    // ----- controls -----

    public void Pause()
    {
        RequireControllable();
        if (State != TweenState.Active) return;
        _controlVersion++;
        _playing = false;
    }

    public void Play()
    {
        RequireControllable();
        if (State != TweenState.Active) return;
        _controlVersion++;
        _playing = true;
    }

    public void TogglePause()
    {
        if (_playing) Pause(); else Play();
    }

    /// <summary>Back to the start values and playing; with <paramref name="includeDelay"/> the delay runs again.</summary>
    public void Restart(bool includeDelay = true)
    {
        RequireControllable();
        if (State != TweenState.Active) return;
        _controlVersion++;
        if (_started) GotoLoop(0, 0f, fire: false);
        if (State != TweenState.Active) return;
        _loop = 0;
        _position = 0f;
        _complete = false;
        OnRestarted();
        if (includeDelay)
        {
            _delayElapsed = 0f;
            _delayDone = false;
        }
        else
        {
            _delayDone = true;
        }
        _playing = true;
    }

    /// <summary>
    /// Plays out what is left at once: the tween reaches its end values and (with
    /// <paramref name="withCallbacks"/>) its step and completion call-backs run. An infinitely looping
    /// tween completes at the end of its current loop.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        RequireControllable();
        if (State != TweenState.Active || _complete) return;
        int version = ++_controlVersion;
        _delayDone = true;
        if (!EnsureStarted()) return;
        if (_loops >= 0)
        {
            GotoLoop(_loops - 1, Duration, withCallbacks);
            return;
        }
        GotoLoop(_loop, Duration, withCallbacks);
        if (version != _controlVersion || State != TweenState.Active) return;
        _complete = true;
        if (withCallbacks && !Fire(_onComplete, version)) return;
        ReachedEnd();
    }

    /// <summary>Takes the tween out of the engine; with <paramref name="complete"/> it first completes.</summary>
    public void Kill(bool complete = false)
    {
        RequireControllable();
        if (State != TweenState.Active) return;
        if (complete) Complete(withCallbacks: true);
        if (State == TweenState.Active) Owner.KillTween(this);
    }

    /// <summary>Jumps to <paramref name="elapsed"/> seconds after the delay, without call-backs.</summary>
    public void Goto(float elapsed, bool andPlay = false)
    {
        RequireControllable();
        if (State != TweenState.Active) return;
        if (float.IsNaN(elapsed)) throw new ArgumentOutOfRangeException(nameof(elapsed), elapsed, "not a number");
        _controlVersion++;
        _delayDone = true;
        _playing = andPlay;
        if (!EnsureStarted()) return;
        SplitElapsed(Math.Max(0f, elapsed), out int loop, out float position);
        GotoLoop(loop, position, fire: false);
    }

    // ----- the engine's side -----

    /// <summary>The animated node or the target was destroyed.</summary>
    internal bool IsTargetGone => (Subject is not null && Subject.IsDestroyed) || (_targetObject is not null && _targetObject.IsDestroyed);

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!_playing || _complete) return;
        dt *= _timeScale;
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
            _delayDone = true;
        }
        if (!EnsureStarted()) return;

        if (Duration <= 0f)
        {
            if (_loops >= 0) GotoLoop(_loops - 1, 0f, fire: true);
            else GotoLoop(_loop + 1, 0f, fire: true); // forever and instant: one loop per frame
            return;
        }

        float p = _position + dt;
        int loop = _loop;
        if (p >= Duration)
        {
            double whole = Math.Floor(p / (double)Duration);
            int k = whole >= int.MaxValue / 2 ? int.MaxValue / 2 : (int)whole;
            p = Math.Clamp(p - k * Duration, 0f, Duration);
            loop = (int)Math.Min((long)loop + k, int.MaxValue / 2);
        }
        GotoLoop(loop, p, fire: true);
    }

    /// <summary>Renders a tween inside a sequence at <paramref name="local"/> seconds of its own timeline.</summary>
    internal void RenderNested(float local, bool fire)
    {
        if (!EnsureStarted()) return;
        SplitElapsed(local, out int loop, out float position);
        GotoLoop(loop, position, fire);
    }

    /// <summary>Back to "not started", so a sequence's incremental loop takes fresh start values.</summary>
    internal virtual void ResetForReplay()
    {
        _started = false;
        _complete = false;
        _loop = 0;
        _position = 0f;
    }

    /// <summary>Nested in a sequence: the sequence owns the timeline from now on.</summary>
    internal void AttachTo(Sequence parent)
    {
        Parent = parent;
        _delayDone = true;
        _playing = true;
    }

    internal void FireKill()
    {
        var cb = _onKill;
        _onKill = null;
        Fire(cb);
    }

    internal void PrepareForUse(TweenEngine owner)
    {
        Owner = owner;
        State = TweenState.Active;
        _playing = true;
        _autoKill = owner.DefaultAutoKill;
    }

    /// <summary>Clears everything before the tween returns to the pool.</summary>
    internal virtual void ResetForPool()
    {
        State = TweenState.Pooled;
        Generation++;
        Parent = null;
        Subject = null;
        Duration = 0f;
        _delay = 0f;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = Ease.Unset;
        _easeOvershoot = float.NaN;
        _easePeriod = float.NaN;
        _easeCurve = null;
        _timeScale = 1f;
        _ignoreTimeScale = false;
        _autoKill = true;
        _target = null;
        _targetObject = null;
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        _delayElapsed = 0f;
        _delayDone = false;
        _started = false;
        _playing = false;
        _complete = false;
        _loop = 0;
        _position = 0f;
        _controlVersion++;
    }

    internal void MarkKilled()
    {
        State = TweenState.Killed;
        _playing = false;
        _controlVersion++;
    }

    // ----- what the kinds supply -----

    /// <summary>Takes the start values; false when there is nothing to animate (the tween then ends quietly).</summary>
    private protected abstract bool Startup();

    /// <summary>Shows the state at <paramref name="position"/> seconds into loop <paramref name="loop"/>.</summary>
    private protected abstract void RenderAt(int loop, float position, bool fire);

    /// <summary>Called as loop <paramref name="loop"/> begins after the previous one ended.</summary>
    private protected virtual void BeginLoop(int loop) { }

    /// <summary>Whether every loop boundary must be rendered (sequences keep per-loop state).</summary>
    private protected virtual bool WalksLoops => false;

    private protected virtual void OnRestarted() { }

    /// <summary>The ease of this tween at a normalised time.</summary>
    private protected float EaseAt(float t) =>
        _easeCurve is not null ? _easeCurve.Evaluate(t) : EaseMath.Evaluate(_ease, t, _easeOvershoot, _easePeriod, Owner.DefaultEase);

    /// <summary>Normalised time within loop <paramref name="loop"/>, reversed on a yoyo's way back.</summary>
    private protected float LoopFraction(int loop, float position)
    {
        float f = Duration > 0f ? position / Duration : 1f;
        if (f > 1f) f = 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) f = 1f - f;
        return f;
    }

    /// <summary>Loops already added on top of the start, for incremental loops.</summary>
    private protected int IncrementalLoops(int loop) => _loopType == LoopType.Incremental ? loop : 0;

    /// <summary>Runs a call-back, logging what it throws; false when it killed or moved this tween.</summary>
    private protected bool Fire(Action? callback, int version)
    {
        if (callback is null) return true;
        Fire(callback);
        return version == _controlVersion && State == TweenState.Active;
    }

    private protected int ControlVersion => _controlVersion;

    private void Fire(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Owner.Engine.Log.Exception(ex, "tween call-back");
        }
    }

    private bool EnsureStarted()
    {
        if (_started) return true;
        _started = true;
        int version = _controlVersion;
        if (!Startup())
        {
            if (Parent is null) Owner.KillTween(this);
            return false;
        }
        return Fire(_onStart, version);
    }

    private void SplitElapsed(float elapsed, out int loop, out float position)
    {
        if (Duration <= 0f)
        {
            loop = _loops < 0 ? _loop : _loops - 1;
            position = 0f;
            return;
        }
        double whole = Math.Floor(elapsed / (double)Duration);
        loop = whole >= int.MaxValue / 2 ? int.MaxValue / 2 : (int)whole;
        position = Math.Clamp(elapsed - loop * Duration, 0f, Duration);
    }

    /// <summary>
    /// Moves the timeline to (loop, position), rendering each loop end crossed on the way forward (with
    /// its step call-back when <paramref name="fire"/>), then the target state, then completion.
    /// </summary>
    private void GotoLoop(int loop, float position, bool fire)
    {
        int version = _controlVersion;
        if (_loops >= 0 && loop >= _loops)
        {
            loop = _loops - 1;
            position = Duration;
        }
        if (loop < 0)
        {
            loop = 0;
            position = 0f;
        }
        position = Math.Clamp(position, 0f, Duration);

        if (loop < _loop)
        {
            // Backward across loops: each loop is rendered from its start to the previous loop's end.
            if (WalksLoops)
            {
                while (_loop > loop)
                {
                    RenderAt(_loop, 0f, false);
                    _loop--;
                    _position = Duration;
                    RenderAt(_loop, Duration, false);
                }
            }
            _loop = loop;
            _complete = false;
        }

        int walked = 0;
        while (_loop < loop)
        {
            if (fire || WalksLoops)
            {
                RenderAt(_loop, Duration, fire);
                if (version != _controlVersion || State != TweenState.Active) return;
                if (fire && !Fire(_onStepComplete, version)) return;
            }
            _loop++;
            _position = 0f;
            BeginLoop(_loop);
            if (version != _controlVersion || State != TweenState.Active) return;
            if ((!fire && !WalksLoops) || ++walked >= MaxLoopWalk)
            {
                _loop = loop;
                break;
            }
        }

        _position = position;
        RenderAt(_loop, position, fire);
        if (version != _controlVersion || State != TweenState.Active) return;
        if (fire && !Fire(_onUpdate, version)) return;

        bool atEnd = _loops >= 0 && _loop == _loops - 1 && position >= Duration;
        if (!atEnd)
        {
            _complete = false;
            return;
        }
        if (_complete) return;
        _complete = true;
        if (fire)
        {
            if (!Fire(_onStepComplete, version)) return;
            if (!Fire(_onComplete, version)) return;
        }
        ReachedEnd();
    }

    private void ReachedEnd()
    {
        if (Parent is not null) return;
        if (_autoKill) Owner.KillTween(this);
        else _playing = false;
    }

    private protected void RequireUsable()
    {
        if (State == TweenState.Pooled)
            throw new InvalidOperationException("this tween was killed and recycled; hold a TweenHandle to keep a tween across frames");
    }

    private void RequireTimingEditable()
    {
        RequireUsable();
        if (Parent is not null) throw new InvalidOperationException("set a tween's delay and loops before adding it to a sequence");
    }

    private void RequireControllable()
    {
        RequireUsable();
        if (Parent is not null) throw new InvalidOperationException("a tween inside a sequence is controlled through its sequence");
    }
}
