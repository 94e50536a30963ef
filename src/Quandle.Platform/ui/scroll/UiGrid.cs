using System.Numerics;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Lays its node's children out in cells of <see cref="CellWidth"/> by <see cref="CellHeight"/>, at most
/// <see cref="MaxPerLine"/> to a line (0: a single line), the block aligned to the node by
/// <see cref="Pivot"/>. It lays out when it starts and whenever <see cref="RepositionNow"/> is set (or
/// <see cref="Reposition"/> is called), then tells the scroll view above it to refresh its bars and, with
/// <see cref="KeepWithinPanel"/>, to bring its content back inside.
/// </summary>
public sealed class UiGrid : Component
{
    private readonly List<Node> _cells = new();

    public UiGridArrangement Arrangement { get; set; } = UiGridArrangement.Horizontal;

    public int MaxPerLine { get; set; }

    public float CellWidth { get; set; } = 200f;

    public float CellHeight { get; set; } = 200f;

    public UiPivot Pivot { get; set; } = UiPivot.TopLeft;

    public UiGridSorting Sorting { get; set; } = UiGridSorting.None;

    public Comparison<Node>? CustomSort { get; set; }

    /// <summary>Leave inactive children out (they take no cell).</summary>
    public bool HideInactive { get; set; } = true;

    public bool KeepWithinPanel { get; set; }

    /// <summary>Set to lay out on the next frame.</summary>
    public bool RepositionNow { get; set; }

    /// <summary>Called after every layout.</summary>
    public Action? OnReposition { get; set; }

    /// <summary>The children in the order they were placed by the last layout.</summary>
    public IReadOnlyList<Node> Cells => _cells;

    protected override void Start() => Reposition();

    protected override void Update()
    {
        if (!RepositionNow) return;
        RepositionNow = false;
        Reposition();
    }

    public void Reposition()
    {
        _cells.Clear();
        var kids = Node.Children;
        for (int i = 0; i < kids.Count; i++)
            if (!HideInactive || kids[i].ActiveSelf) _cells.Add(kids[i]);
        switch (Sorting)
        {
            case UiGridSorting.Alphabetic: _cells.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name)); break;
            case UiGridSorting.Horizontal: _cells.Sort(static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X)); break;
            case UiGridSorting.Vertical: _cells.Sort(static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y)); break;
            case UiGridSorting.Custom when CustomSort is not null: _cells.Sort(CustomSort); break;
        }

        int n = _cells.Count;
        int perLine = MaxPerLine > 0 ? MaxPerLine : Math.Max(n, 1);
        int lines = n == 0 ? 0 : (n + perLine - 1) / perLine;
        int across = Math.Min(n, perLine);
        // Columns and rows of the block, for the pivot's alignment.
        int cols = Arrangement == UiGridArrangement.Horizontal ? across : lines;
        int rows = Arrangement == UiGridArrangement.Horizontal ? lines : across;
        var po = Pivot.ToOffset();
        float dx = -po.X * Math.Max(0, cols - 1) * CellWidth;
        float dy = (1 - po.Y) * Math.Max(0, rows - 1) * CellHeight;
        for (int i = 0; i < n; i++)
        {
            int a = i % perLine, l = i / perLine;
            int col = Arrangement == UiGridArrangement.Horizontal ? a : l;
            int row = Arrangement == UiGridArrangement.Horizontal ? l : a;
            var t = _cells[i];
            t.LocalPosition = new Vector3(dx + col * CellWidth, dy - row * CellHeight, t.LocalPosition.Z);
        }

        var scroll = Node.GetComponentInParent<UiScrollView>();
        if (scroll is not null)
        {
            if (KeepWithinPanel) scroll.RestrictWithinBounds(true);
            scroll.UpdateScrollbars();
        }
        try { OnReposition?.Invoke(); }
        catch (Exception ex) { EngineLog.Exception(ex, $"grid reposition handler of '{Node.Name}'"); }
    }
}
