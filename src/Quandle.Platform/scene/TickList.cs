namespace Quandle.Platform.Scene;

/// <summary>
/// Components that receive one kind of tick. Removal leaves a hole that is compacted at the end of the
/// frame, so a component may enlist or leave while the list is being walked; one added during a walk
/// is first ticked on the next walk.
/// </summary>
internal sealed class TickList
{
    private readonly int _slot;
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _hasHoles;

    public TickList(int slot) => _slot = slot;

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (c.TickSlots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.TickSlots[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.TickSlots[_slot];
        if (i < 0) return;
        _items[i] = null;
        c.TickSlots[_slot] = -1;
        _hasHoles = true;
    }

    public void Compact()
    {
        if (!_hasHoles) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c.TickSlots[_slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _hasHoles = false;
    }
}
