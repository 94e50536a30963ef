using Quandle.Platform.Scene;
using Quandle.Platform.Tween;

namespace Quandle.Platform.Ui;

/// <summary>
/// A toolkit tweener: a component that moves one property of its node (position, scale, colour...) from
/// a start value to an end value over <see cref="Duration"/> seconds, shaped by an ease or a curve.
/// It plays while it is enabled: after <see cref="Delay"/> seconds (counted from its first frame after a
/// reset) its factor runs from 0 to 1 (or back from 1 to 0 when reversed) and the property follows.
/// A <see cref="UiTweenStyle.Once"/> tweener stops at the end, disables itself and calls its finished
/// list; looping and ping-pong tweeners run until they are disabled. Templates carry tweeners disabled,
/// and a tween player (<see cref="UiPlayTween"/>) plays those of one <see cref="Group"/> together.
/// </summary>
public abstract class UiTweener : Component
{
    protected static readonly CopiedSettings<UiTweener> CopiedTweenerSettings = CopiedSettings.Of<UiTweener>()
        .Value(nameof(Duration), (from, to) => to.Duration = from.Duration)
        .Value(nameof(Delay), (from, to) => to.Delay = from.Delay)
        .Value(nameof(Style), (from, to) => to.Style = from.Style)
        .Value(nameof(Group), (from, to) => to.Group = from.Group)
        .Value(nameof(IgnoreTimeScale), (from, to) => to.IgnoreTimeScale = from.IgnoreTimeScale)
        .Value(nameof(Ease), (from, to) => to.Ease = from.Ease)
        .Value(nameof(Curve), (from, to) => to.Curve = from.Curve)
        .Value(nameof(TweenFactor), (from, to) => to.TweenFactor = from.TweenFactor);

    protected internal override CopiedSettings Copied => CopiedTweenerSettings;

    private float _duration = 1f;
    private float _delay;
    private float _factor;
    private int _direction = 1;
    private bool _started;
    private float _delayLeft;

    /// <summary>The tweener of this engine whose finished list is being called, for handlers shared by several tweeners.</summary>
    public static UiTweener? CurrentIn(Engine engine) => UiSystem.Of(engine).FinishingTweener;

    /// <summary>Seconds from the start value to the end value; 0 jumps to the end at the first frame.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = CheckSeconds(value, nameof(Duration));
    }

    /// <summary>Seconds to wait after a reset (or the first play) before the value starts to move.</summary>
    public float Delay
    {
        get => _delay;
        set => _delay = CheckSeconds(value, nameof(Delay));
    }

    public UiTweenStyle Style { get; set; } = UiTweenStyle.Once;

    /// <summary>Tween players play the tweeners whose group equals theirs.</summary>
    public int Group { get; set; }

    /// <summary>True: runs on unscaled frame time, so interface motion goes on while the game's time is slowed or paused.</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>The ease that shapes the factor when no <see cref="Curve"/> is set (linear by default; unset reads as linear).</summary>
    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>A curve from elapsed fraction to value fraction; when set it replaces <see cref="Ease"/>.</summary>
    public EaseCurve? Curve { get; set; }

    /// <summary>Called when a <see cref="UiTweenStyle.Once"/> tweener reaches its end.</summary>
    public UiTweenerCallbacks OnFinished { get; } = new();

    /// <summary>Where the tweener stands between its start (0) and end (1); setting it moves the property there at once.</summary>
    public float TweenFactor
    {
        get => _factor;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a tween factor must be a finite number");
            _factor = Math.Clamp(value, 0f, 1f);
            Sample(_factor, isFinished: false);
        }
    }

    /// <summary>The way the tweener runs now (a ping-pong tweener turns at each end).</summary>
    public UiTweenDirection Direction => _direction > 0 ? UiTweenDirection.Forward : UiTweenDirection.Reverse;

    /// <summary>True while the tweener is enabled and still waiting out its delay.</summary>
    public bool IsDelaying => Enabled && (!_started ? _delay > 0 : _delayLeft > 0);

    /// <summary>Plays from where the tweener stands towards the end value.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Plays from where the tweener stands back towards the start value.</summary>
    public void PlayReverse() => Play(false);

    /// <summary>Sets the direction and enables the tweener; it goes on from its current factor.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        Enabled = true;
    }

    /// <summary>Plays in the other direction from the one it last ran in.</summary>
    public void Toggle() => Play(_direction < 0);

    /// <summary>
    /// Puts the tweener back at the beginning of its current direction (factor 0 forward, 1 reverse),
    /// shows the value there, and makes the delay count again from the next frame it plays.
    /// </summary>
    public void ResetToBeginning()
    {
        _started = false;
        _delayLeft = 0;
        _factor = _direction < 0 ? 1f : 0f;
        Sample(_factor, isFinished: false);
    }

    /// <summary>Sets the property to its value at <paramref name="factor"/> (clamped to 0..1) through the ease or curve; the playhead does not move.</summary>
    public void Sample(float factor, bool isFinished = false)
    {
        float f = float.IsNaN(factor) ? 0f : Math.Clamp(factor, 0f, 1f);
        OnUpdate(Shape(f), isFinished);
    }

    /// <summary>The ease or curve at <paramref name="factor"/>: the fraction of the way from start to end value (may overshoot).</summary>
    public float Shape(float factor) => Curve is { } curve ? curve.Evaluate(factor) : EaseMath.Evaluate(Ease, factor, defaultEase: Ease.Linear);

    /// <summary>Makes the current value of the property the start value.</summary>
    public abstract void SetStartToCurrentValue();

    /// <summary>Makes the current value of the property the end value.</summary>
    public abstract void SetEndToCurrentValue();

    /// <summary>Writes the property for the shaped fraction <paramref name="value"/> (0 start, 1 end).</summary>
    protected abstract void OnUpdate(float value, bool isFinished);

    protected override void Update()
    {
        var time = Engine.Time;
        float dt = IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
        if (!_started)
        {
            _started = true;
            _delayLeft = _delay;
        }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            // The part of this frame left over after the delay counts towards the tween.
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        Advance(dt);
    }

    private void Advance(float dt)
    {
        bool finished;
        if (_duration <= 0f)
        {
            // Nothing to animate: looping styles would flicker, so every style jumps to its end.
            _factor = _direction > 0 ? 1f : 0f;
            finished = true;
        }
        else
        {
            _factor += dt / _duration * _direction;
            finished = Wrap();
        }
        Sample(_factor, finished);
        if (!finished) return;
        Enabled = false;
        FireFinished();
    }

    /// <summary>Brings the factor back into 0..1 as the style says; true when a once tweener reached its end.</summary>
    private bool Wrap()
    {
        switch (Style)
        {
            case UiTweenStyle.Loop:
                if (_factor > 1f || _factor < 0f) _factor -= MathF.Floor(_factor);
                return false;

            case UiTweenStyle.PingPong:
                if (_factor > 1f || _factor < 0f) Bounce();
                return false;

            default:
                if (_direction > 0 && _factor >= 1f) { _factor = 1f; return true; }
                if (_direction < 0 && _factor <= 0f) { _factor = 0f; return true; }
                _factor = Math.Clamp(_factor, 0f, 1f);
                return false;
        }
    }

    /// <summary>Reflects a factor that ran past an end, as often as the frame's time covers whole legs.</summary>
    private void Bounce()
    {
        bool pastEnd = _factor > 1f;
        float over = pastEnd ? _factor - 1f : -_factor;
        int wholeLegs = (int)MathF.Floor(over);
        float rest = over - wholeLegs;
        // After the first turn each whole leg reaches the opposite end and turns again.
        bool lastTurnAtEnd = (wholeLegs & 1) == 0 ? pastEnd : !pastEnd;
        _factor = lastTurnAtEnd ? 1f - rest : rest;
        if ((wholeLegs & 1) == 0) _direction = -_direction;
    }

    private void FireFinished()
    {
        var toolkit = UiSystem.Of(Engine);
        var previous = toolkit.FinishingTweener;
        toolkit.FinishingTweener = this;
        try
        {
            OnFinished.Invoke(this);
        }
        finally
        {
            toolkit.FinishingTweener = previous;
        }
    }

    private static float CheckSeconds(float value, string what)
    {
        if (!float.IsFinite(value) || value < 0f)
            throw new ArgumentOutOfRangeException(what, value, $"{what} must be a finite number of seconds, 0 or more");
        return value;
    }
}
