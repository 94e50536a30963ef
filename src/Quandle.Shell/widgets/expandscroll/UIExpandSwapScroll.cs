using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A bounded recycling list or grid (the index mapping of <see cref="UISwapScrollView"/>, indices from 0) in which
/// any item can be expanded: in a vertical view every item below an expanded one is pushed down by
/// <see cref="expandSpace"/>, to open a detail panel under a row. <see cref="offsets"/> holds, by real index, the
/// extra height above each item.
/// </summary>
public class UIExpandSwapScroll : Component
{
    public const float MOVE_TIME = 0.2f;
    public const float DELAY_TIME = 0.05f;
    public const string RestrictCallName = nameof(RestrictScrollView);
    public const string NegativeIndexError = "Negative index is not supported";
    public const string IllegalNameError = "The name of the item is illegal";

    public UISwapScrollView.OnInitializeItem? onInitializeItem;
    public int maxRanks = 1;
    public int rowSpacing = 100;
    public int columnSpacing = 100;
    /// <summary>The extra height of an expanded item.</summary>
    public int expandSpace;

    protected int maxIndex;
    protected int lastRealIndex;
    protected int childCount;
    protected UiPanel? mPanel;
    protected UiScrollView? mScroll;
    protected readonly List<Node> mChildren = new();
    protected readonly Dictionary<int, bool> expands = new();
    protected readonly Dictionary<int, int> offsets = new();
    protected bool mHorizontal;
    protected float extents;
    protected Vector3 firstItemPos;

    private readonly Action<UiPanel> _onMove;
    private readonly Action _restrict;
    private bool _reportedLostWindow;

    public UIExpandSwapScroll()
    {
        _onMove = OnMove;
        _restrict = RestrictScrollView;
    }

    public int MaxIndex => maxIndex;
    public int LastRealIndex => lastRealIndex;
    public int ChildCount => childCount;
    public IReadOnlyList<Node> Children => mChildren;
    public Vector3 FirstItemPos => firstItemPos;
    public UiScrollView? ScrollView => mScroll;

    /// <summary>True when the item of <paramref name="realIndex"/> is expanded.</summary>
    public bool IsExpanded(int realIndex) => expands.TryGetValue(realIndex, out bool e) && e;

    /// <summary>The extra height above the item of <paramref name="realIndex"/>.</summary>
    public int OffsetOf(int realIndex) => offsets.TryGetValue(realIndex, out int o) ? o : 0;

    // ----- creation and start -----

    protected override void Awake()
    {
        if (maxRanks < 1) throw new InvalidOperationException($"{nameof(UIExpandSwapScroll)} on '{Node.Name}': maxRanks is {maxRanks}, and a line holds at least 1 item");
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++) mChildren.Add(node.GetChild(i));
        childCount = node.ChildCount;
        if (childCount == 0) throw new InvalidOperationException($"{nameof(UIExpandSwapScroll)} on '{node.Name}' needs at least one item node under it");
        lastRealIndex = childCount - 1;
        mPanel = node.GetComponent<UiPanel>();
        mScroll = node.GetComponent<UiScrollView>();
        mHorizontal = mScroll?.Movement == UiScrollMovement.Horizontal;
        firstItemPos = mChildren[0].LocalPosition;
        extents = MathF.Ceiling(childCount / (float)maxRanks) * (mHorizontal ? columnSpacing : rowSpacing) * 0.5f;
    }

    protected override void Start()
    {
        ResetChildPositions();
        if (mPanel is not null) mPanel.OnClipMove += _onMove;
    }

    protected override void OnDestroy()
    {
        onInitializeItem = null;
        if (mPanel is not null) mPanel.OnClipMove -= _onMove;
    }

    // ----- data -----

    /// <summary>
    /// Sets the last index; <paramref name="reset"/> forgets every expansion first. Indices new to the list take the
    /// extra height of the item above them.
    /// </summary>
    public void SetMaxIndex(int maxIndex, bool reset)
    {
        this.maxIndex = maxIndex;
        if (reset)
        {
            expands.Clear();
            offsets.Clear();
        }
        for (int key = 0; key <= maxIndex; key++)
        {
            expands.TryAdd(key, false);
            if (!offsets.ContainsKey(key)) offsets[key] = key == 0 ? 0 : OffsetOf(key - 1);
        }
    }

    /// <summary>Expands or collapses one item: every item below it moves by one <see cref="expandSpace"/>; nothing is filled again.</summary>
    public void ExpandItem(int realIndex, bool isExpand)
    {
        expands[realIndex] = isExpand;
        int shift = isExpand ? expandSpace : -expandSpace;
        for (int k = realIndex + 1; k <= maxIndex; k++) offsets[k] = OffsetOf(k) + shift;
        for (int k = 0; k < mChildren.Count; k++)
        {
            var item = mChildren[k];
            if (item.TryGetNameNumber(out int index)) SetItemPosition(item, index, updateItem: false);
            else Engine.Log.Error(IllegalNameError);
        }
    }

    // ----- resets -----

    public void ResetChildPositions()
    {
        lastRealIndex = childCount - 1;
        for (int k = 0; k < mChildren.Count; k++) SetItemPosition(mChildren[k], k, updateItem: true);
        if (mScroll is null) return;
        mScroll.CurrentMomentum = Vector3.Zero;
        mScroll.ResetPosition();
    }

    public void ResetPositionsToBottom()
    {
        int start = Math.Max(maxIndex - childCount + 1, 0);
        // The window is known before the items are filled, so their restriction flag reads the new window.
        lastRealIndex = Math.Max(maxIndex, childCount - 1);
        for (int k = 0; k < childCount; k++) SetItemPosition(mChildren[(start + k) % childCount], start + k, updateItem: true);
        if (mScroll is null) return;
        mScroll.CurrentMomentum = Vector3.Zero;
        var kept = mScroll.ContentPivot;
        mScroll.ContentPivot = UiPivot.Bottom;
        try { mScroll.ResetPosition(); }
        finally { mScroll.ContentPivot = kept; }
    }

    public void UpdateItems()
    {
        for (int k = 0; k < mChildren.Count; k++)
        {
            var item = mChildren[k];
            if (item.TryGetNameNumber(out int index)) UpdateItem(item, index);
            else Engine.Log.Error(IllegalNameError);
        }
    }

    // ----- deleting -----

    /// <summary>
    /// Removes the item that <paramref name="deleteItem"/> shows: the items after it slide up one after another, the
    /// expansions below it move up with their items, and the deleted node is filled again as the window's last item.
    /// </summary>
    public void DelteItem(Node deleteItem)
    {
        ArgumentNullException.ThrowIfNull(deleteItem);
        if (!deleteItem.TryGetNameNumber(out int deleted)) throw new ArgumentException($"{nameof(UIExpandSwapScroll)}: {IllegalNameError} ('{deleteItem.Name}')");
        ShiftExpansions(deleted);
        int moved = 0;
        for (int k = 0; k < mChildren.Count; k++)
        {
            var entry = mChildren[k];
            if (!entry.TryGetNameNumber(out int b)) continue;
            if (b > deleted)
            {
                MoveItemPosition(entry, b - 1, b - deleted - 1);
                moved++;
            }
            else if (b == deleted)
            {
                maxIndex -= 1;
                TweenEngine.For(Engine).Kill(entry);
                SetItemPosition(entry, lastRealIndex, updateItem: true);
            }
        }
        CancelInvoke(RestrictCallName);
        float delay = (moved - 1) * DELAY_TIME + MOVE_TIME;
        if (delay < MOVE_TIME) delay = 0;
        Invoke(RestrictCallName, delay, _restrict);
    }

    /// <summary>The expansions and extra heights after a deleted index move up one index with their items.</summary>
    private void ShiftExpansions(int deleted)
    {
        if (deleted < 0 || deleted > maxIndex) return;
        // What the deleted item added to the items below it.
        int gone = OffsetOf(deleted + 1) - OffsetOf(deleted);
        for (int k = deleted; k < maxIndex; k++)
        {
            expands[k] = IsExpanded(k + 1);
            offsets[k] = OffsetOf(k + 1) - gone;
        }
        if (maxIndex > deleted) offsets[maxIndex] = OffsetOf(maxIndex) - gone;
        expands.Remove(maxIndex);
    }

    /// <summary>Renames <paramref name="t"/> and slides it to the cell of <paramref name="i"/>, after <paramref name="indexOffset"/> staggers.</summary>
    protected void MoveItemPosition(Node t, int i, int indexOffset)
    {
        if (i < 0)
        {
            Engine.Log.Error(NegativeIndexError);
            return;
        }
        t.SetNameNumber(i);
        if (!t.ActiveSelf) return;
        var tweens = TweenEngine.For(Engine);
        tweens.Kill(t);
        tweens.LocalMove(t, CellPosition(i), MOVE_TIME).SetDelay(indexOffset * DELAY_TIME);
    }

    // ----- recycling -----

    /// <summary>
    /// The recycling pass: items past the far edge move a whole pool on, from the window's start in index order;
    /// items past the near edge move back, from its end. A vertical list's edges leave room for the expansions:
    /// an item moves on only once its own expansion is past the edge too, and back only once the expansions of
    /// the whole window are.
    /// </summary>
    protected void OnMove(UiPanel panel)
    {
        var clip = panel.FinalClipRegion;
        int n = childCount;
        if (n == 0 || mChildren.Count != n) return;
        int windowExpansion = 0;
        if (!mHorizontal)
            for (int i = lastRealIndex - n + 1; i <= lastRealIndex; i++)
                if (IsExpanded(i)) windowExpansion += expandSpace;
        for (int moved = 0; moved < n && lastRealIndex < maxIndex; moved++)
        {
            int first = lastRealIndex - n + 1;
            var item = PoolItem(first);
            if (item is null) return;
            bool past = mHorizontal
                ? item.LocalPosition.X - clip.X < -extents
                : item.LocalPosition.Y - clip.Y > extents + (IsExpanded(first) ? expandSpace : 0);
            if (!past) break;
            lastRealIndex += 1;
            Place(item, first + n);
        }
        for (int moved = 0; moved < n && lastRealIndex + 1 > n; moved++)
        {
            int last = lastRealIndex;
            var item = PoolItem(last);
            if (item is null) return;
            bool past = mHorizontal
                ? item.LocalPosition.X - clip.X > extents
                : item.LocalPosition.Y - clip.Y < -extents - windowExpansion;
            if (!past) break;
            lastRealIndex -= 1;
            Place(item, last - n);
        }
    }

    private Node? PoolItem(int index)
    {
        for (int k = 0; k < mChildren.Count; k++)
            if (mChildren[k].TryGetNameNumber(out int i) && i == index) return mChildren[k];
        // Reported once: the pass would otherwise say it again on every move.
        if (!_reportedLostWindow) Engine.Log.Error(IllegalNameError);
        _reportedLostWindow = true;
        return null;
    }

    private void Place(Node item, int index)
    {
        try { SetItemPosition(item, index, updateItem: true); }
        catch (Exception ex) { Engine.Log.Exception(ex, $"{nameof(UIExpandSwapScroll)} on '{Node.Name}' filling item {index}"); }
    }

    // ----- placing -----

    /// <summary>Puts <paramref name="t"/> at the cell of <paramref name="i"/> (pushed down by the expansions above it) and names it so.</summary>
    public void SetItemPosition(Node t, int i, bool updateItem)
    {
        if (i < 0)
        {
            Engine.Log.Error(NegativeIndexError);
            return;
        }
        t.LocalPosition = CellPosition(i);
        t.SetNameNumber(i);
        if (updateItem) UpdateItem(t, i);
    }

    /// <summary>The cell of index <paramref name="i"/>; a vertical view adds the extra height above it.</summary>
    public Vector3 CellPosition(int i)
    {
        var p = SwapGrid.Position(i, maxRanks, mHorizontal, firstItemPos, rowSpacing, columnSpacing);
        if (!mHorizontal) p.Y -= OffsetOf(i);
        return p;
    }

    protected void UpdateItem(Node item, int realIndex)
    {
        if (mScroll is not null) mScroll.RestrictWithinPanel = lastRealIndex >= maxIndex || lastRealIndex - childCount < 0;
        onInitializeItem?.Invoke(item, realIndex);
    }

    /// <summary>Presses and releases the scroll view, which springs content that lies outside back inside.</summary>
    public void RestrictScrollView()
    {
        if (mScroll is null) return;
        mScroll.Press(true);
        mScroll.Press(false);
    }
}
