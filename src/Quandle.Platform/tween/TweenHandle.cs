namespace Quandle.Platform.Tween;

/// <summary>
/// A tween reference that stays safe across frames: once the tween is killed (and its object reused
/// for another tween) the handle reads as invalid and its controls do nothing.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenBase? _tween;
    private readonly int _generation;

    internal TweenHandle(TweenBase tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    /// <summary>The tween is still in the engine (not killed).</summary>
    public bool IsValid => _tween is not null && _tween.Generation == _generation && _tween.State == TweenState.Active;

    /// <summary>The tween while the handle is valid, otherwise null.</summary>
    public TweenBase? Tween => IsValid ? _tween : null;

    public bool IsPlaying => IsValid && _tween!.IsPlaying;

    public void Kill(bool complete = false) { if (IsValid) _tween!.Kill(complete); }

    public void Complete(bool withCallbacks = true) { if (IsValid) _tween!.Complete(withCallbacks); }

    public void Pause() { if (IsValid) _tween!.Pause(); }

    public void Play() { if (IsValid) _tween!.Play(); }

    public void Restart(bool includeDelay = true) { if (IsValid) _tween!.Restart(includeDelay); }

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_tween, _generation);

    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
