namespace Quandle.Platform.Tween;

/// <summary>
/// Free tween and sequence objects. Reserving fills the pool up front, so handing out and taking back
/// tweens allocates nothing while the game stays within its reserve.
/// </summary>
internal sealed class TweenPool
{
    private PropertyTween[] _freeTweens = Array.Empty<PropertyTween>();
    private int _freeTweenCount;
    private Sequence[] _freeSequences = Array.Empty<Sequence>();
    private int _freeSequenceCount;

    public int TweenCapacity { get; private set; }

    public int SequenceCapacity { get; private set; }

    /// <summary>Tween objects in existence, free or in use.</summary>
    public int TweensCreated { get; private set; }

    public int SequencesCreated { get; private set; }

    public int FreeTweens => _freeTweenCount;

    public int FreeSequences => _freeSequenceCount;

    /// <summary>
    /// Makes objects until <paramref name="tweens"/> and <paramref name="sequences"/> exist; lowering
    /// the figures lets go of free objects beyond them (those in use stay).
    /// </summary>
    public void Reserve(int tweens, int sequences)
    {
        TweenCapacity = tweens;
        SequenceCapacity = sequences;
        if (_freeTweens.Length < tweens) Array.Resize(ref _freeTweens, tweens);
        if (_freeSequences.Length < sequences) Array.Resize(ref _freeSequences, sequences);
        while (TweensCreated < tweens)
        {
            _freeTweens[_freeTweenCount++] = new PropertyTween();
            TweensCreated++;
        }
        while (SequencesCreated < sequences)
        {
            _freeSequences[_freeSequenceCount++] = new Sequence();
            SequencesCreated++;
        }
        while (TweensCreated > tweens && _freeTweenCount > 0)
        {
            _freeTweens[--_freeTweenCount] = null!;
            TweensCreated--;
        }
        while (SequencesCreated > sequences && _freeSequenceCount > 0)
        {
            _freeSequences[--_freeSequenceCount] = null!;
            SequencesCreated--;
        }
    }

    public PropertyTween? TryRentTween()
    {
        if (_freeTweenCount == 0) return null;
        var t = _freeTweens[--_freeTweenCount];
        _freeTweens[_freeTweenCount] = null!;
        return t;
    }

    public Sequence? TryRentSequence()
    {
        if (_freeSequenceCount == 0) return null;
        var s = _freeSequences[--_freeSequenceCount];
        _freeSequences[_freeSequenceCount] = null!;
        return s;
    }

    public void Return(TweenBase tween)
    {
        if (tween is Sequence s)
        {
            if (_freeSequenceCount == _freeSequences.Length) Array.Resize(ref _freeSequences, Math.Max(16, _freeSequences.Length * 2));
            _freeSequences[_freeSequenceCount++] = s;
        }
        else
        {
            if (_freeTweenCount == _freeTweens.Length) Array.Resize(ref _freeTweens, Math.Max(16, _freeTweens.Length * 2));
            _freeTweens[_freeTweenCount++] = (PropertyTween)tween;
        }
    }
}
