using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Lays its node's children out in cells of a fixed size, a number per line, along rows (horizontal) or
/// columns (vertical), starting at the top left and aligned as a block by the pivot. Lays out before the
/// first frame, then whenever <see cref="Reposition"/> is called or <see cref="RepositionNext"/> is set.
/// </summary>
public sealed class UiGrid : Component
{
    private static readonly CopiedSettings<UiGrid> s_copied = CopiedSettings.Of<UiGrid>()
        .Value(nameof(Arrangement), (from, to) => to.Arrangement = from.Arrangement)
        .Value(nameof(Sorting), (from, to) => to.Sorting = from.Sorting)
        .Value(nameof(Pivot), (from, to) => to.Pivot = from.Pivot)
        .Value(nameof(CellWidth), (from, to) => to.CellWidth = from.CellWidth)
        .Value(nameof(CellHeight), (from, to) => to.CellHeight = from.CellHeight)
        .Value(nameof(MaxPerLine), (from, to) => to.MaxPerLine = from.MaxPerLine)
        .Value(nameof(HideInactive), (from, to) => to.HideInactive = from.HideInactive)
        .Value(nameof(RepositionNext), (from, to) => to.RepositionNext = from.RepositionNext);

    protected internal override CopiedSettings Copied => s_copied;

    public enum ArrangementKind { Horizontal = 0, Vertical = 1 }

    public enum SortingKind { None = 0, Alphabetic = 1, Horizontal = 2, Vertical = 3, Custom = 4 }

    private readonly List<Node> _children = new();

    public ArrangementKind Arrangement { get; set; } = ArrangementKind.Horizontal;

    public SortingKind Sorting { get; set; } = SortingKind.None;

    /// <summary>Where the laid-out block sits around the grid's origin.</summary>
    public UiPivot Pivot { get; set; } = UiPivot.TopLeft;

    public float CellWidth { get; set; } = 200f;

    public float CellHeight { get; set; } = 200f;

    /// <summary>Cells per row (horizontal) or column (vertical); 0 puts everything on one line.</summary>
    public int MaxPerLine { get; set; }

    /// <summary>Inactive children take no cell.</summary>
    public bool HideInactive { get; set; } = true;

    /// <summary>Order of the custom sorting.</summary>
    public Comparison<Node>? CustomSort { get; set; }

    /// <summary>Lay out at the next after-update.</summary>
    public bool RepositionNext { get; set; }

    /// <summary>Called after every layout.</summary>
    public Action<UiGrid>? OnReposition { get; set; }

    /// <summary>The children in cell order, as of the last layout.</summary>
    public IReadOnlyList<Node> Children => _children;

    protected override void Start() => Reposition();

    protected override void LateUpdate()
    {
        if (!RepositionNext) return;
        RepositionNext = false;
        Reposition();
    }

    /// <summary>Places the children now.</summary>
    public void Reposition()
    {
        _children.Clear();
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            if (!HideInactive || c.ActiveSelf) _children.Add(c);
        }
        switch (Sorting)
        {
            case SortingKind.Alphabetic: _children.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name)); break;
            case SortingKind.Horizontal: _children.Sort(static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X)); break;
            case SortingKind.Vertical: _children.Sort(static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y)); break;
            case SortingKind.Custom when CustomSort is not null: _children.Sort(CustomSort); break;
        }
        int perLine = MaxPerLine > 0 ? MaxPerLine : int.MaxValue;
        int maxCol = 0, maxRow = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            int along = i % perLine, across = i / perLine;
            int col = Arrangement == ArrangementKind.Horizontal ? along : across;
            int row = Arrangement == ArrangementKind.Horizontal ? across : along;
            maxCol = Math.Max(maxCol, col);
            maxRow = Math.Max(maxRow, row);
            var p = _children[i].LocalPosition;
            _children[i].LocalPosition = new Vector3(col * CellWidth, -row * CellHeight, p.Z);
        }
        if (Pivot != UiPivot.TopLeft && _children.Count > 0)
        {
            // Shift the block so that the pivot point of its cell centres' box lies at the origin.
            var po = Pivot.ToOffset();
            float fx = po.X * maxCol * CellWidth;
            float fy = (po.Y - 1) * maxRow * CellHeight;
            foreach (var c in _children)
            {
                var p = c.LocalPosition;
                c.LocalPosition = new Vector3(p.X - fx, p.Y - fy, p.Z);
            }
        }
        OnReposition?.Invoke(this);
    }
}
