using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Tasks;

/// <summary>
/// Named calls that run after a delay (once or repeating), cancellable by owner and name. They run on a
/// disabled component too; only cancellation or the owner's destruction removes them.
/// </summary>
public sealed class DelayedCallScheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = string.Empty;
        public double Due;
        public float Interval;
        public Action Action = null!;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();
    private bool _hasCancelled;

    internal DelayedCallScheduler(Engine engine) => _engine = engine;

    public int Count => _entries.Count;

    internal void Add(Component owner, string name, float delay, float interval, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Due = _engine.Time.TimeAsDouble + Math.Max(0f, delay),
            Interval = interval,
            Action = action,
        });
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Name == name) { e.Cancelled = true; _hasCancelled = true; }
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in _entries)
            if (e.Owner == owner) { e.Cancelled = true; _hasCancelled = true; }
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void Run()
    {
        double now = _engine.Time.TimeAsDouble;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || now < e.Due) continue;
            if (e.Interval > 0) e.Due += e.Interval;
            else { e.Cancelled = true; _hasCancelled = true; }
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                _engine.Log.Exception(ex, $"delayed call '{e.Name}'");
            }
        }
        if (_hasCancelled)
        {
            _entries.RemoveAll(static e => e.Cancelled);
            _hasCancelled = false;
        }
    }
}
