using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A list or grid of any length shown through the pool of item nodes that are the view's children when it is
/// created. The view sits on the node of a clipping panel and its scroll view; as the content moves, an item that
/// leaves the pool's span on one side is moved a whole pool further on, renamed to the real index it now shows and
/// handed to <see cref="onInitializeItem"/> to be filled. Items sit on a grid of <see cref="maxRanks"/> per line; a
/// negative <see cref="maxIndex"/> makes the list endless both ways. Item names are the only record of which node
/// shows which index.
/// </summary>
public class UISwapScrollView : Component
{
    /// <summary>Fills an item node for a real index.</summary>
    public delegate void OnInitializeItem(Node item, int realIndex);

    /// <summary>Seconds each item slides after a deletion.</summary>
    public const float MOVE_TIME = 0.2f;
    /// <summary>Seconds between the starts of successive items' slides after a deletion.</summary>
    public const float DELAY_TIME = 0.05f;
    /// <summary>The name of the delayed call that brings the content back inside after a deletion.</summary>
    public const string RestrictCallName = nameof(RestrictScrollView);

    public OnInitializeItem? onInitializeItem;
    /// <summary>Items per line across the scroll direction.</summary>
    public int maxRanks = 1;
    public int rowSpacing = 100;
    public int columnSpacing = 100;
    /// <summary>The real index of the last data item (count - 1); negative: endless both ways.</summary>
    public int maxIndex;

    protected int lastRealIndex;
    protected int childCount;
    protected Vector2 center;
    protected float extents;
    protected UiPanel? mPanel;
    protected UiScrollView? mScroll;
    protected bool mHorizontal;
    protected readonly List<Node> mChildren = new();
    protected Vector3 firstItemPos;

    private readonly Action<UiPanel> _onMove;
    private readonly Action _restrict;
    private bool _reportedLostWindow;

    public UISwapScrollView()
    {
        _onMove = OnMove;
        _restrict = RestrictScrollView;
    }

    /// <summary>The highest real index the pool holds: the items show lastRealIndex - ChildCount + 1 .. lastRealIndex.</summary>
    public int LastRealIndex => lastRealIndex;
    public int ChildCount => childCount;
    public IReadOnlyList<Node> Children => mChildren;
    /// <summary>The clip region's centre in the view's parent space, taken when the view was created.</summary>
    public Vector2 Center => center;
    /// <summary>Half the pool's length along the scroll direction.</summary>
    public float Extents => extents;
    public Vector3 FirstItemPos => firstItemPos;
    public bool IsHorizontal => mHorizontal;
    public UiScrollView? ScrollView => mScroll;
    public UiPanel? Panel => mPanel;

    // ----- creation and start -----

    protected override void Awake() => ReadPool();

    /// <summary>Reads the pool and the geometry again, as when the view was created.</summary>
    public void ResetAwake() => ReadPool();

    private void ReadPool()
    {
        if (maxRanks < 1) throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}': maxRanks is {maxRanks}, and a line holds at least 1 item");
        var node = Node;
        mChildren.Clear();
        for (int i = 0; i < node.ChildCount; i++) mChildren.Add(node.GetChild(i));
        childCount = node.ChildCount;
        lastRealIndex = childCount - 1;
        mPanel = node.GetComponent<UiPanel>();
        mScroll = node.GetComponent<UiScrollView>();
        mHorizontal = mScroll?.Movement == UiScrollMovement.Horizontal;
        if (childCount > 0)
        {
            firstItemPos = mChildren[0].LocalPosition;
            extents = PoolExtents();
        }
        var clip = mPanel?.FinalClipRegion ?? Vector4.Zero;
        var at = node.LocalPosition;
        center = new Vector2(at.X + clip.X, at.Y + clip.Y);
    }

    protected float PoolExtents() => MathF.Ceiling(childCount / (float)maxRanks) * (mHorizontal ? columnSpacing : rowSpacing) * 0.5f;

    protected override void Start()
    {
        ResetChildPositions();
        if (mPanel is not null) mPanel.OnClipMove = _onMove;
    }

    protected override void OnDestroy()
    {
        if (mPanel is not null) mPanel.OnClipMove -= _onMove;
        onInitializeItem = null;
    }

    // ----- resets -----

    /// <summary>Pool entry k shows index k; the scroll view stops and goes back to its start.</summary>
    public void ResetChildPositions()
    {
        lastRealIndex = childCount - 1;
        for (int k = 0; k < mChildren.Count; k++) SetItemPosition(mChildren[k], k);
        if (mScroll is null) return;
        mScroll.CurrentMomentum = Vector3.Zero;
        mScroll.ResetPosition();
    }

    /// <summary>Shows the end of a bounded list, its content lined up with the bottom of the clip region.</summary>
    public void ResetPositionsToBottom()
    {
        if (maxIndex < 0 || childCount == 0) return;
        lastRealIndex = Math.Max(maxIndex, childCount - 1);
        int start = Math.Max(maxIndex - childCount + 1, 0);
        for (int k = 0; k < childCount; k++) SetItemPosition(mChildren[(start + k) % childCount], start + k);
        if (mScroll is null) return;
        mScroll.CurrentMomentum = Vector3.Zero;
        var kept = mScroll.ContentPivot;
        mScroll.ContentPivot = UiPivot.Bottom;
        try { mScroll.ResetPosition(); }
        finally { mScroll.ContentPivot = kept; }
    }

    /// <summary>Shows the window that starts at <paramref name="startIndex"/>, the content at its start and brought inside.</summary>
    public void ResetPositionsToIndex(int startIndex)
    {
        if (startIndex < 0 && maxIndex >= 0)
            throw new ArgumentOutOfRangeException(nameof(startIndex), startIndex, "a bounded list starts at index 0 or later");
        if (childCount == 0) return;
        // The window is known before the items are filled, so their restriction flag reads the new window.
        lastRealIndex = startIndex + childCount - 1;
        for (int k = 0; k < childCount; k++) SetItemPosition(mChildren[SwapGrid.PoolSlot(startIndex + k, childCount)], startIndex + k);
        if (mScroll is null) return;
        mScroll.CurrentMomentum = Vector3.Zero;
        mScroll.ResetPosition();
        RestrictScrollView();
    }

    /// <summary>Fills every item again for the index in its name (its list position when the name is no number), moving none.</summary>
    public virtual void UpdateItems()
    {
        for (int k = 0; k < mChildren.Count; k++)
        {
            var item = mChildren[k];
            UpdateItem(item, item.TryGetNameNumber(out int index) ? index : k);
        }
    }

    // ----- adding and deleting -----

    /// <summary>Adds <paramref name="child"/> to the pool at the end of the window.</summary>
    public void AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDestroyed) throw new ArgumentException("the child node is destroyed", nameof(child));
        var node = Node;
        child.SetParent(node, worldPositionStays: false);
        mChildren.Add(child);
        childCount = node.ChildCount;
        lastRealIndex += 1;
        SetItemPosition(child, lastRealIndex);
        if (mChildren.Count == 1) firstItemPos = child.LocalPosition;
        extents = PoolExtents();
    }

    /// <summary>
    /// Removes the data item that <paramref name="deleteItem"/> shows: the items after it slide up into the gap one
    /// after another, the deleted node comes back as the item that now ends the window, and once the slides are
    /// over the content is brought back inside the clip region. An endless list deletes nothing.
    /// </summary>
    public virtual void DelteItem(Node deleteItem)
    {
        int moved = RemoveItem(deleteItem);
        if (moved >= 0) ScheduleRestriction(moved);
    }

    /// <summary>
    /// The deletion itself: the items after the deleted index move up by one (<see cref="MoveItemPosition"/>), the
    /// list shrinks, and the deleted node is filled again as the window's last item. Returns how many items moved,
    /// or -1 when an endless list deleted nothing.
    /// </summary>
    protected int RemoveItem(Node deleteItem)
    {
        if (maxIndex < 0) return -1;
        int deleted = IndexOf(deleteItem);
        int moved = 0;
        for (int k = 0; k < mChildren.Count; k++)
        {
            var entry = mChildren[k];
            if (ReferenceEquals(entry, deleteItem)) continue;
            int b = IndexOf(entry);
            if (b <= deleted) continue;
            MoveItemPosition(entry, b - 1, deleteItem);
            moved++;
        }
        maxIndex -= 1;
        TweenEngine.For(Engine).Kill(deleteItem);
        SetItemPosition(deleteItem, lastRealIndex);
        return moved;
    }

    /// <summary>Brings the content back inside once <paramref name="moved"/> staggered slides are over (replacing a pending one).</summary>
    protected void ScheduleRestriction(int moved)
    {
        CancelInvoke(RestrictCallName);
        float delay = (moved - 1) * DELAY_TIME + MOVE_TIME;
        if (delay < MOVE_TIME) delay = 0;
        Invoke(RestrictCallName, delay, _restrict);
    }

    // ----- the list's bottom -----

    /// <summary>
    /// For a vertical bounded list: -1 while the list's end lies below the clip region's bottom (or is not in the
    /// pool yet), 1 when it lies more than 2 units above it, 0 when within 2 units; 0 for other lists.
    /// </summary>
    public int ListBottomDirectionOfClipBottom()
    {
        if (maxIndex < 0 || mHorizontal) return 0;
        if (lastRealIndex < maxIndex) return -1;
        if (mScroll is null || mPanel is null) return 0;
        var bounds = mScroll.Bounds;
        var clip = mPanel.FinalClipRegion;
        float gap = bounds.Min.Y - (clip.Y - clip.W * 0.5f);
        if (gap > 2) return 1;
        if (gap < -2) return -1;
        return 0;
    }

    // ----- recycling -----

    /// <summary>
    /// The recycling pass, run whenever the panel's clipping moves. Items past the far edge move a whole pool on,
    /// taken from the window's start in index order; items past the near edge move a whole pool back, taken from
    /// its end. Each item moves at most once per pass; one that must travel further moves on the next. Taking the
    /// items in index order (not in the pool's order) keeps the window whole, so a fling that carries several
    /// items past an edge at once never fills an index beyond the list's end.
    /// </summary>
    protected virtual void OnMove(UiPanel panel)
    {
        if (maxIndex > 0 && maxIndex < childCount) return;
        int n = childCount;
        if (n == 0 || mChildren.Count != n) return;
        for (int moved = 0; moved < n; moved++)
        {
            if (maxIndex >= 0 && lastRealIndex >= maxIndex) break;
            int first = lastRealIndex - n + 1;
            var item = PoolItem(first);
            if (item is null || !PastEdge(item, advancing: true)) break;
            lastRealIndex += 1;
            Place(item, first + n);
        }
        for (int moved = 0; moved < n; moved++)
        {
            if (maxIndex >= 0 && lastRealIndex + 1 <= n) break;
            int last = lastRealIndex;
            var item = PoolItem(last);
            if (item is null || !PastEdge(item, advancing: false)) break;
            lastRealIndex -= 1;
            Place(item, last - n);
        }
    }

    /// <summary>
    /// True when <paramref name="item"/> lies more than half the pool's length from the clip region's centre on the
    /// side it leaves by when the list advances (above a vertical list, left of a horizontal one) or retreats.
    /// </summary>
    protected bool PastEdge(Node item, bool advancing)
    {
        var view = Node.LocalPosition;
        float d = mHorizontal ? item.LocalPosition.X + view.X - center.X : item.LocalPosition.Y + view.Y - center.Y;
        // Horizontal lists grow to the right (items past the left edge move on), vertical ones downward.
        bool farSide = mHorizontal ? d < -extents : d > extents;
        bool nearSide = mHorizontal ? d > extents : d < -extents;
        return advancing ? farSide : nearSide;
    }

    /// <summary>The pool item named <paramref name="index"/>, or null (reported once) when the names no longer say the window.</summary>
    protected Node? PoolItem(int index)
    {
        for (int k = 0; k < mChildren.Count; k++)
            if (mChildren[k].TryGetNameNumber(out int i) && i == index) return mChildren[k];
        if (!_reportedLostWindow)
        {
            _reportedLostWindow = true;
            Engine.Log.Error($"{GetType().Name} on '{Node.Name}': no item of the pool is named {index}, the index the window holds; an item was renamed, and the recycling stops");
        }
        return null;
    }

    /// <summary>Places an item during a notification, where a failing fill is reported rather than thrown.</summary>
    protected void Place(Node item, int index)
    {
        try { SetItemPosition(item, index); }
        catch (Exception ex) { Engine.Log.Exception(ex, $"{GetType().Name} on '{Node.Name}' filling item {index}"); }
    }

    /// <summary>Puts <paramref name="t"/> on the grid cell of index <paramref name="i"/>, names it so and fills it.</summary>
    protected virtual void SetItemPosition(Node t, int i)
    {
        t.LocalPosition = CellPosition(i);
        t.SetNameNumber(i);
        UpdateItem(t, i);
    }

    /// <summary>Renames <paramref name="t"/> to <paramref name="i"/> and slides it to its cell, staggered by its distance from the gap.</summary>
    protected virtual void MoveItemPosition(Node t, int i, Node deleteItem)
    {
        int deleted = IndexOf(deleteItem);
        t.SetNameNumber(i);
        if (!t.ActiveSelf) return;
        var tweens = TweenEngine.For(Engine);
        // A slide of an earlier deletion still on its way is replaced by the one to the new cell.
        tweens.Kill(t);
        tweens.LocalMove(t, CellPosition(i), MOVE_TIME).SetDelay((i - deleted) * DELAY_TIME);
    }

    /// <summary>The grid cell of real index <paramref name="i"/>, in the view's space.</summary>
    public Vector3 CellPosition(int i) => SwapGrid.Position(i, maxRanks, mHorizontal, firstItemPos, rowSpacing, columnSpacing);

    /// <summary>Sets whether the scroll view keeps its content inside (only at the list's ends), then fills the item.</summary>
    protected void UpdateItem(Node item, int realIndex)
    {
        if (mScroll is not null)
            mScroll.RestrictWithinPanel = maxIndex > 0 && (lastRealIndex >= maxIndex || lastRealIndex - childCount < 0);
        onInitializeItem?.Invoke(item, realIndex);
    }

    /// <summary>Presses and releases the scroll view, which springs content that lies outside back into the clip region.</summary>
    public void RestrictScrollView()
    {
        if (mScroll is null) return;
        mScroll.Press(true);
        mScroll.Press(false);
    }

    /// <summary>The real index in an item's name; a name that is no whole number is the caller's error.</summary>
    protected int IndexOf(Node item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.IsDestroyed) throw new ArgumentException($"{GetType().Name} on '{Node.Name}': the item node is destroyed");
        if (!item.TryGetNameNumber(out int index))
            throw new ArgumentException($"{GetType().Name} on '{Node.Name}': the item '{item.Name}' is not named by its index");
        return index;
    }

    /// <summary>The child of the view named <paramref name="index"/>, or null.</summary>
    protected Node? ChildNamed(int index)
    {
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i);
            if (c.TryGetNameNumber(out int n) && n == index) return c;
        }
        return null;
    }
}
