using Quandle.Platform.Lua;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// The container of a grid of <see cref="UIDragItem"/> cells: a cell dropped on another, or two cells tapped one after
/// the other, trade homes and sibling indices. Its script function hears (event, a, b): (0, dragged, under or -1) when
/// the cell under a dragged one changes, (0, -1, tapped) when a tap selects a cell, (1, first, second) with the old
/// sibling indices when two cells traded places.
/// </summary>
public sealed class UIDragSwapItem : Component
{
    public const int OverlapEvent = 0;
    public const int SwapEvent = 1;

    /// <summary>The cells among the descendants, taken at start.</summary>
    public readonly List<UIDragItem> cells = new();

    /// <summary>The cell a tap selected, or null.</summary>
    public UIDragItem? tmpCell;

    /// <summary>The last overlap pair told to the scripts; -1 when none.</summary>
    public int tmpSrc = -1;

    public int tmpDes = -1;

    private LuaFunction? _callback;
    private bool _started;

    /// <summary>The script function told of overlaps, selections and swaps; the container keeps it until replaced or destroyed.</summary>
    public LuaFunction? callback
    {
        get => _callback;
        set
        {
            var old = _callback;
            _callback = value;
            old?.Dispose();
        }
    }

    protected override void Start() => EnsureStarted();

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        cells.Clear();
        Node.GetComponentsInChildren(cells, includeInactive: true);
    }

    /// <summary>Switches the container on or off and forgets the selection and the overlap pair.</summary>
    public void SetEnable(bool enable)
    {
        Enabled = enable;
        tmpCell = null;
        tmpSrc = tmpDes = -1;
    }

    /// <summary>Swaps the cells of two nodes without telling the scripts; nothing when either node has no cell.</summary>
    public void SwapObject(Node? node1, Node? node2)
    {
        var c1 = node1?.GetComponent<UIDragItem>();
        var c2 = node2?.GetComponent<UIDragItem>();
        if (c1 is null || c2 is null) return;
        Swap(c1, c2);
    }

    internal void OnDragCell(UIDragItem cell)
    {
        if (!Enabled) return;
        OverlapCell(cell, CellUnder(cell));
    }

    internal void OnDropCell(UIDragItem cell)
    {
        var target = Enabled ? CellUnder(cell) : null;
        if (target is not null) SwapCell(cell, target);
        else cell.Reset();
    }

    internal void OnClickCell(UIDragItem cell)
    {
        if (!Enabled) return;
        if (tmpCell is not null && !tmpCell.IsDestroyed && !ReferenceEquals(tmpCell, cell))
        {
            SwapCell(cell, tmpCell);
            return;
        }
        tmpCell = cell;
        Tell(OverlapEvent, -1, cell.Node.SiblingIndex);
    }

    private void OverlapCell(UIDragItem c1, UIDragItem? c2)
    {
        int src = c1.Node.SiblingIndex;
        int des = c2?.Node.SiblingIndex ?? -1;
        if (src == tmpSrc && des == tmpDes) return;
        tmpSrc = src;
        tmpDes = des;
        Tell(OverlapEvent, src, des);
    }

    /// <summary>The first other cell, in the order of <see cref="cells"/>, whose box holds the centre of <paramref name="cell"/>.</summary>
    private UIDragItem? CellUnder(UIDragItem cell)
    {
        EnsureStarted();
        foreach (var other in cells)
            if (!ReferenceEquals(other, cell) && !other.IsDestroyed && other.Contains(cell)) return other;
        return null;
    }

    private void SwapCell(UIDragItem c1, UIDragItem c2)
    {
        var (i1, i2) = Swap(c1, c2);
        tmpCell = null;
        tmpSrc = tmpDes = -1;
        Tell(SwapEvent, i1, i2);
    }

    /// <summary>Each cell slides to the other's home, and the two trade places in the sibling order; the old indices.</summary>
    private static (int, int) Swap(UIDragItem c1, UIDragItem c2)
    {
        var home1 = c1.position;
        var home2 = c2.position;
        c1.MoveTo(home2);
        c2.MoveTo(home1);
        int i1 = c1.Node.SiblingIndex, i2 = c2.Node.SiblingIndex;
        c1.Node.SetSiblingIndex(i2);
        c2.Node.SetSiblingIndex(i1);
        return (i1, i2);
    }

    private void Tell(int e, int a, int b) => _callback?.Call(e, a, b);

    protected override void OnDestroy() => callback = null;
}
