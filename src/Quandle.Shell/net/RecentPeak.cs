namespace Framework;

/// <summary>
/// The largest value seen over the last two windows of calls: what a pool keeps, so that a steady flow
/// finds everything it needs every time, while a burst's surplus goes a window or two after the burst.
/// </summary>
internal struct RecentPeak(int window)
{
    private int _current;
    private int _previous;
    private int _calls;

    public readonly int Value => Math.Max(_current, _previous);

    public void See(int value)
    {
        if (value > _current) _current = value;
    }

    /// <summary>One call (a frame of the game); every window of them starts a new window.</summary>
    public void Tick()
    {
        if (++_calls < window) return;
        _previous = _current;
        _current = 0;
        _calls = 0;
    }
}
