namespace Quandle.Platform.Tween;

/// <summary>
/// A timeline of tweens and call-backs. Tweens are placed at a time (appended at the end, joined at the
/// start of the last item, inserted anywhere, prepended in front); a tween's own delay shifts it, and
/// its loops are part of its span. The sequence plays them as one tween with its own delay, loops, ease
/// (linear unless set) and call-backs; the tweens inside are driven only by it.
/// Tweens inside take their start values when the sequence first reaches them. Each loop of a restart
/// loop rewinds them; an incremental loop lets them take fresh start values where the last loop ended.
/// Items go in before the sequence starts.
/// </summary>
public sealed class Sequence : TweenBase
{
    private TweenBase?[] _tweens = new TweenBase?[8];
    private Action?[] _callbacks = new Action?[8];
    private float[] _starts = new float[8];
    private float[] _ends = new float[8];
    private int[] _order = new int[8];
    private int _count;
    private float _lastStart;
    // Sequence time rendered last; minus infinity before a loop's first render, so items at 0 count as crossed.
    private float _renderedTime = float.NegativeInfinity;

    internal Sequence() { }

    /// <summary>Tweens and call-backs placed so far.</summary>
    public int ItemCount => _count;

    /// <summary>Places <paramref name="tween"/> at the end of the sequence.</summary>
    public Sequence Append(TweenBase tween) => Place(Duration, tween);

    /// <summary>Places <paramref name="tween"/> at the start time of the item added last.</summary>
    public Sequence Join(TweenBase tween) => Place(_lastStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, TweenBase tween)
    {
        CheckTime(time, nameof(time));
        return Place(time, tween);
    }

    /// <summary>Places <paramref name="tween"/> at the start, moving everything else back by its span.</summary>
    public Sequence Prepend(TweenBase tween)
    {
        CheckTween(tween);
        Shift(tween.Delay + tween.FullDuration);
        return Place(0f, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        RequireEditable();
        CheckTime(seconds, nameof(seconds));
        _lastStart = Duration;
        Duration += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        RequireEditable();
        CheckTime(seconds, nameof(seconds));
        Shift(seconds);
        _lastStart = 0f;
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(Duration, callback);

    public Sequence JoinCallback(Action callback) => PlaceCallback(_lastStart, callback);

    public Sequence PrependCallback(Action callback) => PlaceCallback(0f, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        CheckTime(time, nameof(time));
        return PlaceCallback(time, callback);
    }

    // ----- building -----

    private Sequence Place(float time, TweenBase tween)
    {
        CheckTween(tween);
        int i = NewItem();
        _tweens[i] = tween;
        _starts[i] = time + tween.Delay;
        _ends[i] = _starts[i] + tween.FullDuration;
        _lastStart = time;
        if (_ends[i] > Duration) Duration = _ends[i];
        tween.AttachTo(this);
        Owner.DetachNested();
        return this;
    }

    private Sequence PlaceCallback(float time, Action callback)
    {
        RequireEditable();
        ArgumentNullException.ThrowIfNull(callback);
        int i = NewItem();
        _callbacks[i] = callback;
        _starts[i] = _ends[i] = time;
        _lastStart = time;
        if (time > Duration) Duration = time;
        return this;
    }

    private void CheckTween(TweenBase tween)
    {
        RequireEditable();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.State != TweenState.Active) throw new ArgumentException("the tween was killed", nameof(tween));
        if (tween.Owner != Owner) throw new ArgumentException("the tween belongs to another tween engine", nameof(tween));
        if (tween.Parent is not null) throw new ArgumentException("the tween is already in a sequence", nameof(tween));
        for (TweenBase? p = this; p is not null; p = p.Parent)
            if (p == tween) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.IsStarted) throw new ArgumentException("the tween has already started; add tweens to a sequence as they are made", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("a tween that loops forever cannot go in a sequence", nameof(tween));
    }

    private void RequireEditable()
    {
        RequireUsable();
        if (State != TweenState.Active) throw new InvalidOperationException("the sequence was killed");
        if (IsStarted) throw new InvalidOperationException("the sequence has started; add its items before it plays");
    }

    private static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "a time must be a finite number of seconds, 0 or more");
    }

    private void Shift(float seconds)
    {
        for (int i = 0; i < _count; i++)
        {
            _starts[i] += seconds;
            _ends[i] += seconds;
        }
        Duration += seconds;
    }

    private int NewItem()
    {
        if (_count == _tweens.Length)
        {
            int size = _count * 2;
            Array.Resize(ref _tweens, size);
            Array.Resize(ref _callbacks, size);
            Array.Resize(ref _starts, size);
            Array.Resize(ref _ends, size);
            Array.Resize(ref _order, size);
        }
        return _count++;
    }

    // ----- timeline -----

    private protected override bool WalksLoops => true;

    private protected override bool Startup()
    {
        // Play order: by start time, items at the same time in the order they were added.
        for (int i = 0; i < _count; i++)
        {
            int j = i;
            while (j > 0 && _starts[_order[j - 1]] > _starts[i])
            {
                _order[j] = _order[j - 1];
                j--;
            }
            _order[j] = i;
        }
        return true;
    }

    private protected override void RenderAt(int loop, float position, bool fire)
    {
        float f = LoopFraction(loop, position);
        float time = Duration > 0f ? Math.Clamp(EaseAt(f), 0f, 1f) * Duration : 0f;
        float from = _renderedTime;
        _renderedTime = time;
        RenderSpan(from, time, fire);
    }

    private protected override void BeginLoop(int loop)
    {
        switch (LoopType)
        {
            case LoopType.Restart:
                RenderSpan(_renderedTime, 0f, fire: false);
                _renderedTime = float.NegativeInfinity;
                break;
            case LoopType.Incremental:
                for (int i = 0; i < _count; i++) _tweens[i]?.ResetForReplay();
                _renderedTime = float.NegativeInfinity;
                break;
        }
    }

    private protected override void OnRestarted() => _renderedTime = float.NegativeInfinity;

    /// <summary>
    /// Brings every item whose span meets the way from <paramref name="from"/> to <paramref name="to"/>
    /// to its state at <paramref name="to"/>, in time order (reverse order going back), and runs the
    /// call-backs passed on the way.
    /// </summary>
    private void RenderSpan(float from, float to, bool fire)
    {
        int version = ControlVersion;
        if (to >= from)
        {
            for (int o = 0; o < _count; o++)
            {
                int i = _order[o];
                float start = _starts[i];
                if (start > to) break;
                var tween = _tweens[i];
                if (tween is null)
                {
                    if (fire && start > from && !Fire(_callbacks[i], version)) return;
                    continue;
                }
                if (_ends[i] < from) continue;
                tween.RenderNested(Math.Min(to, _ends[i]) - start, fire);
                if (version != ControlVersion || State != TweenState.Active) return;
            }
            return;
        }
        for (int o = _count - 1; o >= 0; o--)
        {
            int i = _order[o];
            float start = _starts[i];
            if (start > from) continue;
            var tween = _tweens[i];
            if (tween is null)
            {
                if (fire && start >= to && start < from && !Fire(_callbacks[i], version)) return;
                continue;
            }
            if (_ends[i] < to) continue;
            tween.RenderNested(Math.Max(0f, to - start), fire);
            if (version != ControlVersion || State != TweenState.Active) return;
        }
    }

    internal override void ResetForReplay()
    {
        base.ResetForReplay();
        _renderedTime = float.NegativeInfinity;
        for (int i = 0; i < _count; i++) _tweens[i]?.ResetForReplay();
    }

    /// <summary>The tweens inside, for the engine's kill and recycling.</summary>
    internal int NestedCount => _count;

    internal TweenBase? NestedAt(int index) => _tweens[index];

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Array.Clear(_tweens, 0, _count);
        Array.Clear(_callbacks, 0, _count);
        _count = 0;
        _lastStart = 0f;
        _renderedTime = float.NegativeInfinity;
    }
}
