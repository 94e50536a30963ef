using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A recycling view of one line of items of different sizes (chat lines, say): each item is placed against its
/// neighbour's edge, measured by the widget at <see cref="byWidgetName"/> inside it, <see cref="rowSpacing"/> (or
/// <see cref="UISwapScrollView.columnSpacing"/>) apart. An item is filled before it is measured, so the script sizes
/// it first. Everything else is as in <see cref="UISwapScrollView"/>.
/// </summary>
public class UISwapVariableSpacingScrollView : UISwapScrollView
{
    /// <summary>The path, relative to each item, of the widget whose rectangle is the item's extent.</summary>
    public string byWidgetName = string.Empty;

    /// <summary>The measuring widget of the item being placed.</summary>
    protected UiWidget? tempWidget;

    // ----- measuring -----

    /// <summary>The measuring widget of <paramref name="item"/>, or null (with the error logged) when it has none.</summary>
    public UiWidget? GetWidgetByWidgetName(Node item)
    {
        var widget = item.Find(byWidgetName)?.GetComponent<UiWidget>();
        if (widget is null) Engine.Log.Error($"未找到名字为 {byWidgetName} 的UIFacet组件");
        // A label sizes itself to its text lazily: measure what the script just wrote.
        else if (widget is UiLabel label) label.ProcessText();
        return widget;
    }

    /// <summary>The measuring widget's position in the view's space: its offset inside the item plus the item's position.</summary>
    public Vector3 GetWidgetPosition(UiWidget widget, Node item) => item.LocalPosition + OffsetInItem(widget, item);

    /// <summary>Moves <paramref name="item"/> so that its measuring widget lands on <paramref name="position"/> (view space).</summary>
    public void SetWidgetPosition(UiWidget widget, Node item, Vector3 position) => item.LocalPosition = position - OffsetInItem(widget, item);

    private static Vector3 OffsetInItem(UiWidget widget, Node item)
    {
        var offset = Vector3.Zero;
        for (var n = widget.Node; n is not null && !ReferenceEquals(n, item); n = n.Parent) offset += n.LocalPosition;
        return offset;
    }

    private static void Corners(UiWidget widget, out Vector3 bottomLeft, out Vector3 topRight)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        widget.GetLocalCorners(corners);
        bottomLeft = corners[0];
        topRight = corners[2];
    }

    // ----- placing -----

    protected override void SetItemPosition(Node t, int i)
    {
        t.SetNameNumber(i);
        UpdateItem(t, i);
        bool isFirst = i == lastRealIndex - childCount + 1;
        var reference = ChildNamed(isFirst ? i + 1 : i - 1);
        if (reference is null)
        {
            t.LocalPosition = CellPosition(i);
            return;
        }
        var w = GetWidgetByWidgetName(reference);
        if (w is null) return;
        var m = GetWidgetByWidgetName(t);
        tempWidget = m;
        if (m is null) return;
        var p = GetWidgetPosition(w, reference);
        Corners(w, out var w0, out var w2);
        Corners(m, out var m0, out var m2);
        var at = p;
        if (isFirst)
        {
            if (mHorizontal) at.X = p.X + w0.X - columnSpacing - m2.X;
            else at.Y = p.Y + w2.Y + rowSpacing - m0.Y;
        }
        else
        {
            if (mHorizontal) at.X = p.X + w2.X + columnSpacing - m0.X;
            else at.Y = p.Y + w0.Y - rowSpacing - m2.Y;
        }
        SetWidgetPosition(m, t, at);
    }

    /// <summary>Places the whole line again from the window's first item on, so a change of one size moves every item after it.</summary>
    public override void UpdateItems()
    {
        if (childCount == 0 || mChildren.Count == 0) return;
        int start = SwapGrid.PoolSlot(lastRealIndex - childCount + 1, mChildren.Count);
        for (int k = 0; k < mChildren.Count; k++)
        {
            var item = mChildren[(start + k) % mChildren.Count];
            SetItemPosition(item, item.TryGetNameNumber(out int index) ? index : k);
        }
    }

    // ----- recycling -----

    /// <summary>At most one item per pass: the first one moves past the last when the line's end shows, or the other way.</summary>
    protected override void OnMove(UiPanel panel)
    {
        if (maxIndex > 0 && maxIndex < childCount) return;
        var last = ChildNamed(lastRealIndex);
        var first = ChildNamed(lastRealIndex - childCount + 1);
        if (last is null || first is null) return;
        var lw = GetWidgetByWidgetName(last);
        var fw = GetWidgetByWidgetName(first);
        if (lw is null || fw is null) return;
        var view = Node.LocalPosition;
        var lp = GetWidgetPosition(lw, last) + view;
        var fp = GetWidgetPosition(fw, first) + view;
        Corners(lw, out var l0, out var l2);
        Corners(fw, out var f0, out var f2);
        var clip = mPanel?.FinalClipRegion ?? Vector4.Zero;
        bool canAdvance = maxIndex < 0 || lastRealIndex < maxIndex;
        bool retreat;
        if (mHorizontal)
        {
            if (lp.X + l2.X < center.X + clip.Z * 0.5f && canAdvance)
            {
                Advance(first);
                return;
            }
            retreat = fp.X + f0.X > center.X - clip.Z * 0.5f;
        }
        else
        {
            if (lp.Y + l0.Y > center.Y - clip.W * 0.5f && canAdvance)
            {
                Advance(first);
                return;
            }
            retreat = fp.Y + f2.Y < center.Y + clip.W * 0.5f;
        }
        if (!retreat || (maxIndex >= 0 && lastRealIndex + 1 <= childCount)) return;
        lastRealIndex -= 1;
        Place(last, lastRealIndex - childCount + 1);
    }

    private void Advance(Node first)
    {
        lastRealIndex += 1;
        Place(first, lastRealIndex);
    }

    // ----- deleting -----

    /// <summary>As the grid's deletion, the following items closing the gap at once; no restriction is scheduled.</summary>
    public override void DelteItem(Node deleteItem) => RemoveItem(deleteItem);

    /// <summary>Renames <paramref name="t"/> and shifts it at once toward the gap by the deleted item's size and the spacing.</summary>
    protected override void MoveItemPosition(Node t, int i, Node deleteItem)
    {
        t.SetNameNumber(i);
        if (!t.ActiveSelf) return;
        var gap = GetWidgetByWidgetName(deleteItem);
        if (gap is null) return;
        var p = t.LocalPosition;
        if (mHorizontal) p.X -= gap.Width + columnSpacing;
        else p.Y += gap.Height + rowSpacing;
        t.LocalPosition = p;
    }
}
