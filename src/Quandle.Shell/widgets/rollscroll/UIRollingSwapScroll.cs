using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A vertical ticker (of messages or winners) that scrolls itself one row every <see cref="delay"/> seconds without
/// end, through a small pool of rows: a row that leaves the pool's span is moved a whole pool on, renamed to its new
/// real index and handed to <see cref="onInitializeItem"/>. The steps pause while the view is inactive.
/// </summary>
public class UIRollingSwapScroll : Component
{
    /// <summary>The name of the delayed call of the next step.</summary>
    public const string StepCallName = nameof(DoScrollMove);
    /// <summary>The strength of the spring that moves the ticker one row.</summary>
    public const float StepStrength = 10f;

    public UISwapScrollView.OnInitializeItem? onInitializeItem;
    /// <summary>Rows scrolled so far.</summary>
    protected int index;
    public int rowSpacing = 35;
    protected int childCount;
    protected bool bIsAuto;
    /// <summary>Seconds between steps.</summary>
    public int delay = 2;
    protected UiPanel? mPanel;
    protected UiScrollView? mScroll;
    protected readonly List<Node> mChildren = new();
    protected float extents;
    protected Vector3 firstItemPos;
    /// <summary>The view's position at its first row, taken at start: the steps count from it.</summary>
    protected Vector3 restPos;
    /// <summary>The clip region's centre in the view's parent space at the first row.</summary>
    protected float centerY;

    private readonly Action<UiPanel> _onMove;
    private readonly Action _step;

    public UIRollingSwapScroll()
    {
        _onMove = OnMove;
        _step = DoScrollMove;
    }

    public int Index => index;
    public bool IsAuto => bIsAuto;
    public int ChildCount => childCount;
    public IReadOnlyList<Node> Children => mChildren;
    public Vector3 FirstItemPos => firstItemPos;
    public Vector3 RestPos => restPos;

    protected override void Awake()
    {
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++) mChildren.Add(node.GetChild(i));
        childCount = node.ChildCount;
        if (childCount == 0) throw new InvalidOperationException($"{nameof(UIRollingSwapScroll)} on '{node.Name}' needs at least one row node under it");
        mPanel = node.GetComponent<UiPanel>();
        mScroll = node.GetComponent<UiScrollView>();
        firstItemPos = mChildren[0].LocalPosition;
        extents = rowSpacing * childCount * 0.5f;
    }

    protected override void Start()
    {
        index = 0;
        ResetChildPositions();
        restPos = Node.LocalPosition;
        centerY = restPos.Y + (mPanel?.FinalClipRegion.Y ?? 0);
        if (mPanel is not null) mPanel.OnClipMove += _onMove;
    }

    protected override void OnEnable()
    {
        if (bIsAuto) Invoke(StepCallName, delay, _step);
    }

    protected override void OnDisable() => CancelInvoke(StepCallName);

    protected override void OnDestroy()
    {
        index = 0;
        bIsAuto = false;
        CancelInvoke(StepCallName);
        onInitializeItem = null;
        if (mPanel is not null) mPanel.OnClipMove -= _onMove;
    }

    /// <summary>Back to the first row, the auto-scroll flag cleared; a step already scheduled still comes and goes on from row 0.</summary>
    public void ResetChildPositions()
    {
        bIsAuto = false;
        index = 0;
        for (int k = 0; k < mChildren.Count; k++) SetItemPosition(mChildren[k], k);
        if (mScroll is null) return;
        mScroll.CurrentMomentum = Vector3.Zero;
        mScroll.ResetPosition();
    }

    /// <summary>Steps every <paramref name="gaptime"/> seconds; already running, only the later steps' interval changes.</summary>
    public void DoAutoScroll(int gaptime)
    {
        if (gaptime < 1) throw new ArgumentOutOfRangeException(nameof(gaptime), gaptime, "the ticker steps every 1 second or more");
        delay = gaptime;
        if (bIsAuto) return;
        bIsAuto = true;
        CancelInvoke(StepCallName);
        DoScrollMove();
    }

    /// <summary>Springs the ticker to row <see cref="index"/> (counted from where it stood at start) and schedules the next step.</summary>
    public void DoScrollMove()
    {
        var target = new Vector3(restPos.X, restPos.Y + index * rowSpacing, restPos.Z);
        index += 1;
        UiSpringPanel.Begin(Node, target, StepStrength);
        Invoke(StepCallName, delay, _step);
    }

    public void UpdateItems()
    {
        for (int k = 0; k < mChildren.Count; k++)
            if (mChildren[k].TryGetNameNumber(out int i)) UpdateItem(mChildren[k], i);
    }

    /// <summary>Rows that leave the pool's span around the clip region move a whole pool the other way; the strip has no ends.</summary>
    protected void OnMove(UiPanel panel)
    {
        float view = Node.LocalPosition.Y - centerY;
        for (int k = 0; k < mChildren.Count; k++)
        {
            var item = mChildren[k];
            float d = item.LocalPosition.Y + view;
            if (d >= -extents && d <= extents) continue;
            if (!item.TryGetNameNumber(out int i))
            {
                Engine.Log.Error($"{nameof(UIRollingSwapScroll)} on '{Node.Name}': the row '{item.Name}' is not named by its index");
                return;
            }
            try { SetItemPosition(item, d < -extents ? i - childCount : i + childCount); }
            catch (Exception ex) { Engine.Log.Exception(ex, $"{nameof(UIRollingSwapScroll)} on '{Node.Name}' filling row"); }
        }
    }

    protected void SetItemPosition(Node t, int i)
    {
        t.LocalPosition = new Vector3(firstItemPos.X, firstItemPos.Y - i * rowSpacing, 0);
        t.SetNameNumber(i);
        UpdateItem(t, i);
    }

    protected void UpdateItem(Node item, int realIndex) => onInitializeItem?.Invoke(item, realIndex);
}
