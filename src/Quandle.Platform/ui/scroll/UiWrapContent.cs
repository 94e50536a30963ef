using System.Numerics;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Recycles a few item nodes over a long list. Its node's children are the items, laid out one
/// <see cref="ItemSize"/> apart along the scroll view's axis (x grows to the right, y downwards). Whenever
/// the panel's clipping moves, an item that has gone more than half the pool's length past the view's
/// middle jumps to the other end, and the item handler is asked to fill it for its new real index (its
/// position in the whole list, read from where it stands). With range limits (<see cref="MinIndex"/> below
/// <see cref="MaxIndex"/>) items never move to real indices outside them; equal limits mean no limits.
/// </summary>
public sealed class UiWrapContent : Component
{
    private static readonly CopiedSettings<UiWrapContent> s_copied = CopiedSettings.Of<UiWrapContent>()
        .Value(nameof(ItemSize), (from, to) => to.ItemSize = from.ItemSize)
        .Value(nameof(MinIndex), (from, to) => to.MinIndex = from.MinIndex)
        .Value(nameof(MaxIndex), (from, to) => to.MaxIndex = from.MaxIndex)
        .Value(nameof(CullContent), (from, to) => to.CullContent = from.CullContent)
        .Value(nameof(HideInactive), (from, to) => to.HideInactive = from.HideInactive);

    protected internal override CopiedSettings Copied => s_copied;

    /// <summary>Fills an item for a real index; the wrap index is its place among the recycled nodes.</summary>
    public delegate void ItemHandler(Node item, int wrapIndex, int realIndex);

    private readonly List<Node> _children = new();
    private readonly Action<UiPanel> _onMove;
    private UiScrollView? _scroll;
    private UiPanel? _panel;
    private bool _horizontal;
    private bool _started;

    public UiWrapContent() => _onMove = OnMove;

    /// <summary>The distance from one item to the next, in the node's units.</summary>
    public int ItemSize { get; set; } = 100;

    public int MinIndex { get; set; }

    public int MaxIndex { get; set; }

    /// <summary>Deactivate items that lie outside the view (and activate them when they come back).</summary>
    public bool CullContent { get; set; }

    /// <summary>Leave inactive children out of the pool.</summary>
    public bool HideInactive { get; set; }

    /// <summary>The item handler: one, replaced by the next that is set.</summary>
    public ItemHandler? OnInitializeItem { get; set; }

    /// <summary>The recycled nodes in pool order.</summary>
    public IReadOnlyList<Node> Items => _children;

    public bool HasLimits => MinIndex != MaxIndex;

    public UiScrollView? ScrollView => _scroll;

    protected override void Awake() => UiEventSystem.Of(Engine);

    protected override void Start()
    {
        _started = true;
        SortBasedOnScrollMovement();
        WrapContent();
    }

    protected override void OnEnable()
    {
        if (_started) FindScrollView();
    }

    /// <summary>Finds the scroll view and its panel above the node and listens to the panel's clip moves.</summary>
    public bool FindScrollView()
    {
        var scroll = Node.GetComponentInParent<UiScrollView>();
        var panel = scroll?.Panel;
        if (!ReferenceEquals(panel, _panel))
        {
            if (_panel is not null) _panel.OnClipMove -= _onMove;
            if (panel is not null) panel.OnClipMove += _onMove;
        }
        _scroll = scroll;
        _panel = panel;
        if (scroll is null) return false;
        _horizontal = scroll.Movement == UiScrollMovement.Horizontal
            || (scroll.Movement == UiScrollMovement.Custom && scroll.CustomMovement.X != 0 && scroll.CustomMovement.Y == 0);
        return true;
    }

    /// <summary>Orders the items by where they stand along the axis and lays them out from the start.</summary>
    public void SortBasedOnScrollMovement()
    {
        if (!FindScrollView()) return;
        Gather(activeOnly: false);
        if (_horizontal) _children.Sort(static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        else _children.Sort(static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        ResetChildPositions();
    }

    /// <summary>Orders the active items by name (ordinal text order) and lays them out from the start.</summary>
    public void SortAlphabetically()
    {
        if (!FindScrollView()) return;
        Gather(activeOnly: true);
        _children.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        ResetChildPositions();
    }

    private void Gather(bool activeOnly)
    {
        _children.Clear();
        var kids = Node.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if ((activeOnly || HideInactive) && !c.ActiveSelf) continue;
            _children.Add(c);
        }
    }

    /// <summary>Puts item i at i item sizes from the start and asks the handler to fill each.</summary>
    private void ResetChildPositions()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var t = _children[i];
            float z = t.LocalPosition.Z;
            t.LocalPosition = _horizontal ? new Vector3(i * ItemSize, 0, z) : new Vector3(0, -i * ItemSize, z);
            UpdateItem(t, i);
        }
    }

    private void OnMove(UiPanel panel)
    {
        if (IsActiveAndEnabled) WrapContent();
    }

    /// <summary>One recycling pass: moves every item that has left its half of the pool to the other end.</summary>
    public void WrapContent()
    {
        if (_panel is null || _scroll is null || _children.Count == 0 || ItemSize <= 0) return;
        int count = _children.Count;
        float extents = ItemSize * count * 0.5f;
        var r = _panel.FinalClipRegion;
        // The middle of the view in this node's space.
        var world = _panel.Node.TransformPoint(new Vector3(r.X, r.Y, 0));
        var centre = Node.InverseTransformPoint(world);
        float half = (_horizontal ? r.Z : r.W) * 0.5f;
        bool moved = true;
        // A long jump needs several passes; each moves an item by one pool length at most.
        for (int pass = 0; moved && pass < count; pass++)
        {
            moved = false;
            for (int i = 0; i < count; i++)
            {
                var t = _children[i];
                var p = t.LocalPosition;
                float distance = _horizontal ? p.X - centre.X : p.Y - centre.Y;
                if (distance < -extents || distance > extents)
                {
                    float shift = distance < -extents ? extents * 2f : -extents * 2f;
                    var next = _horizontal ? p with { X = p.X + shift } : p with { Y = p.Y + shift };
                    int real = RealIndex(next);
                    if (!HasLimits || (real >= MinIndex && real <= MaxIndex))
                    {
                        t.LocalPosition = next;
                        UpdateItem(t, i);
                        moved = true;
                        distance += shift;
                    }
                }
                if (CullContent)
                {
                    bool visible = MathF.Abs(distance) < half + ItemSize;
                    if (t.ActiveSelf != visible) t.SetActive(visible);
                }
            }
        }
    }

    private int RealIndex(Vector3 p) => _horizontal
        ? (int)MathF.Round(p.X / ItemSize)
        : (int)MathF.Round(-p.Y / ItemSize);

    private void UpdateItem(Node item, int wrapIndex)
    {
        var handler = OnInitializeItem;
        if (handler is null) return;
        try { handler(item, wrapIndex, RealIndex(item.LocalPosition)); }
        catch (Exception ex) { Engine.Log.Exception(ex, $"wrap content item handler of '{Node.Name}' for '{item.Name}'"); }
    }

    protected override void OnDestroy()
    {
        if (_panel is not null) _panel.OnClipMove -= _onMove;
        _panel = null;
        OnInitializeItem = null;
    }
}
