using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A slot reel: the node's children are the symbol cells, one <see cref="rowSpacing"/> apart, and the node spins
/// along its local y at <see cref="runSpeed"/> without end. Cells leaving the pool's span are moved a whole pool on,
/// renamed to their new real index and reported. A stop runs to a point whole pool cycles away, overshoots by a
/// row, comes back and snaps to the rest position, so the cells end where they started.
/// </summary>
public class UIEndlessSwapScroll : Component
{
    /// <summary>A cell to show: its list position, why, and its real index.</summary>
    public delegate void OnUpdateItem(Node item, int wrapIndex, int state, int realIndex);

    public const float OvershootFactor = 0.8f;
    public const float ReturnFactor = -0.4f;
    /// <summary>Seconds of the cascade refill's slide.</summary>
    public const float CascadeTime = 0.3f;

    public OnUpdateItem? onUpdateItem;
    public EndlessMoveState moveState = EndlessMoveState.Idle;
    public int rowSpacing = 100;
    /// <summary>Local units per second; negative spins the reel down.</summary>
    public float runSpeed;
    /// <summary>Overshoot of the stop; 0 means one row.</summary>
    public float stopping1Offset;
    protected int childCount;
    protected Vector3 center;
    protected UiPanel? mPanel;
    protected readonly List<Node> mChildren = new();
    protected float extents;
    protected Vector3 firstItemPos;
    protected Vector3 initialPos;
    protected Vector3 nowPos;
    protected Vector3 stopTargetPos;

    public int ChildCount => childCount;
    public IReadOnlyList<Node> Children => mChildren;
    public Vector3 NowPos => nowPos;
    public Vector3 InitialPos => initialPos;
    public Vector3 StopTargetPos => stopTargetPos;
    public Vector3 FirstItemPos => firstItemPos;

    protected override void Awake()
    {
        childCount = ReelCells.Collect(Node, mChildren, GetType().Name);
        mPanel = Node.GetComponentInParent<UiPanel>();
    }

    protected override void Start()
    {
        firstItemPos = mChildren[0].LocalPosition;
        initialPos = nowPos = stopTargetPos = Node.LocalPosition;
        extents = rowSpacing * childCount * 0.5f;
        var clip = mPanel?.FinalClipRegion ?? Vector4.Zero;
        center = new Vector3(initialPos.X + clip.X, initialPos.Y + clip.Y, 0);
    }

    protected override void OnDestroy() => onUpdateItem = null;

    public void Play(int speed)
    {
        runSpeed = speed;
        moveState = EndlessMoveState.Moving;
        UpdateItems(UpdateType.Start);
    }

    /// <summary>
    /// Asks for the stop: spinning down, the stop point lies two pool cycles beyond the whole cycles the first cell
    /// has wrapped. Spinning up, the same distance upwards, so the overshoot and the return (which measure from the
    /// rest position) end too. Not spinning, the reel comes to rest at once. Only a spinning reel takes the request:
    /// one at rest stays there, and one already stopping keeps its first stop point.
    /// </summary>
    public void Stop()
    {
        if (moveState != EndlessMoveState.Moving) return;
        if (runSpeed == 0)
        {
            ResetToInitPos();
            return;
        }
        int r = NameOf(mChildren[0]);
        int c = Math.Abs(r / childCount);
        float distance = rowSpacing * (c + 2f) * childCount;
        stopTargetPos.Y = runSpeed < 0 ? -distance : distance;
        moveState = EndlessMoveState.Stop;
    }

    /// <summary>The reel at its rest position and pool entry k at real index k; the phase and the driven position stay.</summary>
    public void ResetChildPositions()
    {
        Node.LocalPosition = initialPos;
        for (int k = 0; k < mChildren.Count; k++) SetItemPosition(mChildren[k], k, k);
    }

    /// <summary>
    /// Cascade refill: the cells at the given list positions (ascending) go to the front of the list, stacked above
    /// index 0 in the order given, then every cell from the front down to the lowest refilled position slides to its
    /// row in <see cref="CascadeTime"/> and is reported with <see cref="UpdateType.Stop"/>.
    /// </summary>
    public void ResetItemsPos(int[] wrapIndexes)
    {
        ArgumentNullException.ThrowIfNull(wrapIndexes);
        if (wrapIndexes.Length == 0) throw new ArgumentException("the cascade needs at least one list position", nameof(wrapIndexes));
        for (int i = 0; i < wrapIndexes.Length; i++)
        {
            int w = wrapIndexes[i];
            if ((uint)w >= (uint)mChildren.Count)
                throw new ArgumentOutOfRangeException(nameof(wrapIndexes), w, $"list position {i} is outside the pool of {mChildren.Count} cells of '{Node.Name}'");
            if (i > 0 && w <= wrapIndexes[i - 1])
                throw new ArgumentException($"list positions must ascend: {w} at {i} follows {wrapIndexes[i - 1]}", nameof(wrapIndexes));
        }
        var tweens = TweenEngine.For(Engine);
        float y = firstItemPos.Y;
        foreach (int w in wrapIndexes)
        {
            var cell = mChildren[w];
            mChildren.RemoveAt(w);
            mChildren.Insert(0, cell);
            y += rowSpacing;
            tweens.Kill(cell);
            cell.LocalPosition = new Vector3(firstItemPos.X, y, firstItemPos.Z);
        }
        int last = wrapIndexes[^1];
        for (int k = 0; k <= last; k++)
        {
            var cell = mChildren[k];
            cell.SetNameNumber(k);
            tweens.Kill(cell);
            tweens.LocalMove(cell, new Vector3(firstItemPos.X, firstItemPos.Y - k * rowSpacing, 0), CascadeTime);
            Report(cell, k, UpdateType.Stop, k);
        }
    }

    /// <summary>Reports every cell with <paramref name="state"/>, its list position and the index in its name.</summary>
    public void UpdateItems(UpdateType state)
    {
        for (int k = 0; k < mChildren.Count; k++)
        {
            var cell = mChildren[k];
            Report(cell, k, state, NameOf(cell));
        }
    }

    protected override void LateUpdate()
    {
        float speedFactor;
        switch (moveState)
        {
            case EndlessMoveState.Idle: return;
            case EndlessMoveState.Moving:
            case EndlessMoveState.Stop: speedFactor = 1f; break;
            case EndlessMoveState.Stopping1: speedFactor = OvershootFactor; break;
            case EndlessMoveState.Stopping2: speedFactor = ReturnFactor; break;
            default: Move(); return;
        }
        // The fixed step is added once per frame: the reel's pace follows the frame rate, as its scripts were tuned.
        nowPos.Y += Engine.Time.FixedDeltaTime * speedFactor * runSpeed;
        Node.LocalPosition = nowPos;
        float reached = MathF.Abs(nowPos.Y), target = MathF.Abs(stopTargetPos.Y);
        switch (moveState)
        {
            case EndlessMoveState.Stop when reached >= target:
                moveState = EndlessMoveState.Stopping1;
                UpdateItems(UpdateType.Stop);
                break;
            case EndlessMoveState.Stopping1 when reached >= target + Overshoot:
                moveState = EndlessMoveState.Stopping2;
                break;
            case EndlessMoveState.Stopping2 when reached < target:
                ResetToInitPos();
                break;
        }
        Move();
    }

    private float Overshoot => stopping1Offset == 0 ? rowSpacing : stopping1Offset;

    /// <summary>The wrapping pass; only while spinning at full speed, so the result cells stay put through the overshoot.</summary>
    protected virtual void Move()
    {
        if (moveState != EndlessMoveState.Moving && moveState != EndlessMoveState.Stop) return;
        float reel = Node.LocalPosition.Y;
        for (int k = 0; k < mChildren.Count; k++)
        {
            var cell = mChildren[k];
            float d = cell.LocalPosition.Y + reel - center.Y;
            if (d < -extents) SetItemPosition(cell, NameOf(cell) - childCount, k);
            else if (d > extents) SetItemPosition(cell, NameOf(cell) + childCount, k);
        }
    }

    protected void SetItemPosition(Node t, int realIndex, int wrapIndex)
    {
        t.LocalPosition = new Vector3(firstItemPos.X, firstItemPos.Y - realIndex * rowSpacing, 0);
        t.SetNameNumber(realIndex);
        Report(t, wrapIndex, UpdateType.Exchange, realIndex);
    }

    /// <summary>Back at rest: the reel at its rest position, cell k in list order on row k, idle.</summary>
    protected void ResetToInitPos()
    {
        nowPos = initialPos;
        Node.LocalPosition = nowPos;
        for (int k = 0; k < mChildren.Count; k++)
        {
            var cell = mChildren[k];
            cell.LocalPosition = new Vector3(cell.LocalPosition.X, firstItemPos.Y - k * rowSpacing, 0);
            cell.SetNameNumber(k);
        }
        moveState = EndlessMoveState.Idle;
    }

    protected int NameOf(Node cell) => cell.TryGetNameNumber(out int i)
        ? i
        : throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}': the cell '{cell.Name}' is not named by its index");

    private void Report(Node cell, int wrapIndex, UpdateType state, int realIndex) => onUpdateItem?.Invoke(cell, wrapIndex, (int)state, realIndex);
}
