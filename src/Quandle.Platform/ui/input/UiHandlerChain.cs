namespace Quandle.Platform.Ui;

/// <summary>
/// A chain of handlers (an event listener's slot, the camera's click chain): adding appends, so a
/// handler added twice runs twice. A slot is emptied as a whole (<see cref="Clear"/>) or replaced by one
/// handler (<see cref="Set"/>); <see cref="RemoveLast"/> takes out the most recent entry of one handler.
/// Calling goes over the chain as it was when the call began, so handlers may change it meanwhile.
/// </summary>
public sealed class UiHandlerChain<T> where T : Delegate
{
    private T[] _items = Array.Empty<T>();

    public int Count => _items.Length;

    /// <summary>The handlers in call order (a snapshot: later changes make a new array).</summary>
    public T[] Handlers => _items;

    public void Add(T? handler)
    {
        if (handler is null) return;
        var next = new T[_items.Length + 1];
        _items.CopyTo(next, 0);
        next[^1] = handler;
        _items = next;
    }

    /// <summary>Makes <paramref name="handler"/> the only entry (null empties the chain).</summary>
    public void Set(T? handler) => _items = handler is null ? Array.Empty<T>() : new[] { handler };

    public void Clear() => _items = Array.Empty<T>();

    public bool Contains(T handler)
    {
        foreach (var h in _items)
            if (UiHandlerEquality.AreSame(h, handler)) return true;
        return false;
    }

    /// <summary>Takes out the most recently added entry of <paramref name="handler"/>; the stored delegate comes back.</summary>
    public bool RemoveLast(T? handler, out T? removed)
    {
        removed = null;
        if (handler is null) return false;
        for (int i = _items.Length - 1; i >= 0; i--)
        {
            if (!UiHandlerEquality.AreSame(_items[i], handler)) continue;
            removed = _items[i];
            var next = new T[_items.Length - 1];
            Array.Copy(_items, 0, next, 0, i);
            Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
            _items = next;
            return true;
        }
        return false;
    }

    public bool RemoveLast(T? handler) => RemoveLast(handler, out _);
}
