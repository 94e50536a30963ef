using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// An event list of a widget (an input field's submit and change lists, a slider's change list, a
/// button's click list): handlers called in the order they were added, with no arguments. Adding a
/// handler that is already in the list does nothing; removing takes out that handler's entry only.
/// Handlers may change the list while it is being called: the call goes over the list as it was.
/// </summary>
public sealed class UiCallbackList
{
    private Action[] _items = Array.Empty<Action>();

    public int Count => _items.Length;

    /// <summary>The handlers in call order (a snapshot: later changes make a new array).</summary>
    public IReadOnlyList<Action> Items => _items;

    public bool Contains(Action handler) => IndexOf(handler) >= 0;

    /// <summary>Appends <paramref name="handler"/>; false when it was already there (or null).</summary>
    public bool Add(Action? handler)
    {
        if (handler is null || IndexOf(handler) >= 0) return false;
        var next = new Action[_items.Length + 1];
        _items.CopyTo(next, 0);
        next[^1] = handler;
        _items = next;
        return true;
    }

    /// <summary>Takes out the entry of <paramref name="handler"/>; the stored delegate comes back so that its owner can release it.</summary>
    public bool Remove(Action? handler, out Action? removed)
    {
        removed = null;
        if (handler is null) return false;
        int i = IndexOf(handler);
        if (i < 0) return false;
        removed = _items[i];
        var next = new Action[_items.Length - 1];
        Array.Copy(_items, 0, next, 0, i);
        Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
        _items = next;
        return true;
    }

    public bool Remove(Action? handler) => Remove(handler, out _);

    public void Clear() => _items = Array.Empty<Action>();

    /// <summary>Calls every handler; one that throws is logged and the rest still run.</summary>
    public void Invoke(Component owner, string what)
    {
        var items = _items;
        for (int i = 0; i < items.Length; i++)
        {
            try { items[i](); }
            catch (Exception ex) { owner.Engine.Log.Exception(ex, $"{what} handler of '{owner.Name}'"); }
        }
    }

    private int IndexOf(Action handler)
    {
        var items = _items;
        for (int i = 0; i < items.Length; i++)
            if (UiHandlerEquality.AreSame(items[i], handler)) return i;
        return -1;
    }
}
