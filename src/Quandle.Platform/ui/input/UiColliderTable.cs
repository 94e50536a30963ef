using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// The enabled colliders of one engine, each with its box kept ready for the hit test in one flat array,
/// so that a pointer event reads a box a collider and touches a node only where the ray hits. A box is
/// made again only after its node moved (here or above), changed layer, or its collider changed size or
/// centre: the nodes tell the table (<see cref="INodeWatcher"/>), and the next hit test makes the boxes
/// so marked again. Removal moves the last box into the gap, as the order of equal-ranked hits has always
/// followed.
/// </summary>
internal sealed class UiColliderTable : INodeWatcher
{
    private UiBoxCollider[] _colliders = new UiBoxCollider[16];
    private UiColliderBox[] _boxes = new UiColliderBox[16];
    private bool[] _stale = new bool[16];
    private int _count;
    private bool _anyStale;

    public int Count => _count;

    /// <summary>The boxes in collider order, each made again first where it was marked stale.</summary>
    public ReadOnlySpan<UiColliderBox> CurrentBoxes()
    {
        if (_anyStale)
        {
            for (int i = 0; i < _count; i++)
                if (_stale[i]) Refresh(i);
            _anyStale = false;
        }
        return _boxes.AsSpan(0, _count);
    }

    public UiBoxCollider ColliderAt(int index) => _colliders[index];

    public void Add(UiBoxCollider c)
    {
        if (c.RegistryIndex >= 0) return;
        if (_count == _colliders.Length)
        {
            Array.Resize(ref _colliders, _count * 2);
            Array.Resize(ref _boxes, _count * 2);
            Array.Resize(ref _stale, _count * 2);
        }
        c.RegistryIndex = _count;
        c.Table = this;
        _colliders[_count] = c;
        _count++;
        MarkStale(_count - 1);
        c.Node.Watcher = this;
    }

    public void Remove(UiBoxCollider c)
    {
        int i = c.RegistryIndex;
        if (i < 0) return;
        int last = _count - 1;
        if (i != last)
        {
            _colliders[i] = _colliders[last];
            _boxes[i] = _boxes[last];
            _stale[i] = _stale[last];
            _colliders[i].RegistryIndex = i;
        }
        _colliders[last] = null!;
        _count = last;
        c.RegistryIndex = -1;
        c.Table = null;
        if (!HasRegistered(c.Node)) c.Node.Watcher = null;
    }

    /// <summary>The collider's own size or centre changed.</summary>
    public void MarkStale(UiBoxCollider c)
    {
        if (c.RegistryIndex >= 0) MarkStale(c.RegistryIndex);
    }

    void INodeWatcher.NodeChanged(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiBoxCollider { RegistryIndex: >= 0 } c) MarkStale(c.RegistryIndex);
    }

    private void MarkStale(int index)
    {
        _stale[index] = true;
        _anyStale = true;
    }

    /// <summary>Makes box <paramref name="index"/> again from its collider and node as they are now.</summary>
    private void Refresh(int index)
    {
        var c = _colliders[index];
        var node = c.Node;
        ref var box = ref _boxes[index];
        bool usable = UiColliderBox.TryMake(node, c.Size, c.Center, out box);
        box.LayerMask = usable && node.LocalPosition.Z < UiRaycaster.HiddenZ ? 1 << node.Layer : 0;
        _stale[index] = false;
    }

    private static bool HasRegistered(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiBoxCollider { RegistryIndex: >= 0 }) return true;
        return false;
    }
}
