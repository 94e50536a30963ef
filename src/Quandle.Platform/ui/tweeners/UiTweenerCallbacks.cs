using Quandle.Platform.Log;

namespace Quandle.Platform.Ui;

/// <summary>
/// A list of handlers that a toolkit component calls when something happens (a tweener or a tween player
/// finishing). A handler is in the list at most once: adding an equal delegate again changes nothing,
/// and removal finds it by equality, so a script binding that hands over equal delegates for the same
/// script function can remove what it added. A one-shot entry leaves the list as it is called, so it
/// runs once. A handler that throws is logged and the others still run.
/// </summary>
public sealed class UiTweenerCallbacks
{
    private struct Entry
    {
        public Action Callback;
        public bool OneShot;
    }

    private Entry[] _entries = Array.Empty<Entry>();
    private int _count;
    private Entry[] _firing = Array.Empty<Entry>();
    private int _firingDepth;

    public int Count => _count;

    /// <summary>Adds <paramref name="callback"/>; false when an equal handler is already in the list (it keeps its kind).</summary>
    public bool Add(Action callback, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IndexOf(callback) >= 0) return false;
        if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(4, _entries.Length * 2));
        _entries[_count++] = new Entry { Callback = callback, OneShot = oneShot };
        return true;
    }

    /// <summary>Adds a handler that is called once, at the next firing, and then dropped.</summary>
    public bool AddOneShot(Action callback) => Add(callback, oneShot: true);

    /// <summary>Removes the handler equal to <paramref name="callback"/>; false when there is none.</summary>
    public bool Remove(Action callback)
    {
        int i = IndexOf(callback);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public bool Contains(Action callback) => IndexOf(callback) >= 0;

    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
    }

    /// <summary>
    /// Calls every handler in the order they were added. One-shot entries leave the list before any is
    /// called, so a handler may add itself again for the next time; a handler removed by an earlier one
    /// in the same firing is not called. <paramref name="owner"/> names the source in log lines.
    /// </summary>
    public void Invoke(Scene.Component owner)
    {
        int n = _count;
        if (n == 0) return;
        // Handlers may change the list while it fires; they run from a copy. A firing inside a firing of
        // the same list (rare) gets a copy of its own.
        Entry[] batch;
        if (_firingDepth == 0)
        {
            if (_firing.Length < n) _firing = new Entry[Math.Max(n, _firing.Length * 2)];
            batch = _firing;
        }
        else
        {
            batch = new Entry[n];
        }
        Array.Copy(_entries, batch, n);
        DropOneShots();

        _firingDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = batch[i];
                if (!e.OneShot && IndexOf(e.Callback) < 0) continue;
                try
                {
                    e.Callback();
                }
                catch (Exception ex)
                {
                    owner.Engine.Log.Exception(ex, $"finished handler of {owner.GetType().Name} on '{owner.Name}'");
                }
            }
        }
        finally
        {
            _firingDepth--;
            Array.Clear(batch, 0, n);
        }
    }

    private void DropOneShots()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_entries[r].OneShot) continue;
            _entries[w++] = _entries[r];
        }
        Array.Clear(_entries, w, _count - w);
        _count = w;
    }

    private int IndexOf(Action callback)
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].Callback.Equals(callback)) return i;
        return -1;
    }

    private void RemoveAt(int index)
    {
        _count--;
        if (index < _count) Array.Copy(_entries, index + 1, _entries, index, _count - index);
        _entries[_count] = default;
    }

}
