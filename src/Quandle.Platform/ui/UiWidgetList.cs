using System.Collections;

namespace Quandle.Platform.Ui;

/// <summary>
/// A growable list of widgets for the frame's gathering. Its items sit in an array of a small struct rather
/// than of <see cref="UiWidget"/>: storing a derived widget into a widget array makes the runtime check
/// the array's type on every store, which was a tenth of a steady frame's gathering.
/// </summary>
internal sealed class UiWidgetList : IReadOnlyList<UiWidget>
{
    private Entry[] _items = new Entry[64];
    private int _count;

    public int Count => _count;

    public UiWidget this[int index] => (uint)index < (uint)_count ? _items[index].Widget : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(UiWidget widget)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++].Widget = widget;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>The widgets, for a loop without bounds checks per item beyond the span's.</summary>
    public ReadOnlySpan<Entry> Items => _items.AsSpan(0, _count);

    public IEnumerator<UiWidget> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _items[i].Widget;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Entry
    {
        public UiWidget Widget;
    }
}
