using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A slot reel that speeds up over about <see cref="AccelerationSteps"/> physics steps, spins at
/// <see cref="runSpeed"/>, and on stop runs <see cref="stoppingCircle"/> pool cycles at speed, then on to the row
/// <see cref="stoppedCircle"/> cycles beyond where the stop was asked, settles there with an eased tween or a spring,
/// and reports the stop once to <see cref="stoppedCallback"/>. Cells are the node's children, as for
/// <see cref="UIEndlessSwapScroll"/>; their reported real indices count from the stop row.
/// </summary>
public class UIEndlessSwapSmoothScroll : Component
{
    public const int AccelerationSteps = 15;
    /// <summary>Seconds of the spring's way back from its overshoot.</summary>
    public const float SpringBackTime = 0.1f;

    public UIEndlessSwapScroll.OnUpdateItem? onUpdateItem;
    public SmoothMoveState moveState = SmoothMoveState.Idle;
    public int rowSpacing = 100;
    /// <summary>Target speed in local units per second; negative spins the reel down.</summary>
    public float runSpeed;
    public int stoppingCircle = 1;
    public int stoppedCircle = 2;
    public bool isSpring;
    /// <summary>How far the spring overshoots the stop row, in local units (signed).</summary>
    public int springOffset;
    protected int childCount;
    protected Vector3 center;
    protected float startSpeed = 1;
    protected UiPanel? mPanel;
    protected readonly List<Node> mChildren = new();
    protected float extents;
    protected Vector3 firstItemPos;
    protected Vector3 initialPos;
    protected Vector3 nowPos;
    protected Vector3 stoppingTargetPos;
    protected Vector3 stoppedTargetPos;
    protected int stoppedRow;
    public Action? stoppedCallback;

    private readonly Action _springBack;
    private readonly Action _moveEnd;
    private float _settleY;

    public UIEndlessSwapSmoothScroll()
    {
        _springBack = SpringBack;
        _moveEnd = MoveEnd;
    }

    public int ChildCount => childCount;
    public IReadOnlyList<Node> Children => mChildren;
    public Vector3 NowPos => nowPos;
    public float StartSpeed => startSpeed;
    public int StoppedRow => stoppedRow;
    public Vector3 StoppingTargetPos => stoppingTargetPos;
    public Vector3 StoppedTargetPos => stoppedTargetPos;

    protected override void Awake()
    {
        childCount = ReelCells.Collect(Node, mChildren, nameof(UIEndlessSwapSmoothScroll));
        mPanel = Node.GetComponentInParent<UiPanel>();
    }

    protected override void Start()
    {
        firstItemPos = mChildren[0].LocalPosition;
        initialPos = nowPos = stoppingTargetPos = stoppedTargetPos = Node.LocalPosition;
        extents = rowSpacing * childCount * 0.5f;
        var clip = mPanel?.FinalClipRegion ?? Vector4.Zero;
        center = new Vector3(initialPos.X + clip.X, initialPos.Y + clip.Y, 0);
    }

    protected override void OnDestroy() => onUpdateItem = null;

    /// <summary>Starts the spin from rest; a settle still under way is finished first, so its stop is reported.</summary>
    public void Play(int speed)
    {
        TweenEngine.For(Engine).Complete(Node, withCallbacks: true);
        runSpeed = speed;
        moveState = SmoothMoveState.Starting;
        UpdateItems(UpdateType.Start);
    }

    /// <summary>
    /// Asks for the stop while spinning: the stop row lies <see cref="stoppedCircle"/> pool cycles beyond the row the
    /// reel is on, in the direction it spins. A reel at rest or already stopping keeps what it is doing; a reel
    /// spinning at no speed settles on its row at once.
    /// </summary>
    public void Stop()
    {
        if (moveState is not (SmoothMoveState.Starting or SmoothMoveState.Moving)) return;
        float rows = nowPos.Y / rowSpacing;
        int cycle = childCount * rowSpacing;
        if (runSpeed < 0)
        {
            stoppedRow = (int)MathF.Floor(rows) - stoppedCircle * childCount;
            stoppingTargetPos.Y = nowPos.Y - stoppingCircle * cycle;
        }
        else if (runSpeed > 0)
        {
            stoppedRow = (int)MathF.Ceiling(rows) + stoppedCircle * childCount;
            stoppingTargetPos.Y = nowPos.Y + stoppingCircle * cycle;
        }
        else
        {
            stoppedRow = (int)MathF.Round(rows);
            stoppedTargetPos.Y = stoppedRow * rowSpacing;
            MoveToInitPos();
            return;
        }
        stoppedTargetPos.Y = stoppedRow * rowSpacing;
        moveState = SmoothMoveState.Stop;
    }

    public float GetStopDistance() => MathF.Abs(Node.LocalPosition.Y - stoppedTargetPos.Y);

    /// <summary>The reel at its rest position and pool entry k at real index k.</summary>
    public void ResetChildPositions()
    {
        Node.LocalPosition = initialPos;
        for (int k = 0; k < mChildren.Count; k++) SetItemPosition(mChildren[k], k, k);
    }

    public void UpdateItems(UpdateType state)
    {
        for (int k = 0; k < mChildren.Count; k++)
        {
            var cell = mChildren[k];
            Report(cell, k, state, NameOf(cell) - stoppedRow);
        }
    }

    protected override void FixedUpdate()
    {
        float step = Engine.Time.FixedDeltaTime;
        switch (moveState)
        {
            case SmoothMoveState.Starting:
                startSpeed += runSpeed / AccelerationSteps;
                Advance(step * startSpeed);
                if (MathF.Abs(startSpeed) >= MathF.Abs(runSpeed))
                {
                    moveState = SmoothMoveState.Moving;
                    startSpeed = 1;
                }
                break;
            case SmoothMoveState.Moving:
                Advance(step * runSpeed);
                break;
            case SmoothMoveState.Stop:
                Advance(step * runSpeed);
                if (MathF.Abs(nowPos.Y) >= MathF.Abs(stoppingTargetPos.Y)) moveState = SmoothMoveState.Stopping1;
                break;
            case SmoothMoveState.Stopping1:
                Advance(step * runSpeed);
                if (MathF.Abs(nowPos.Y) >= MathF.Abs(stoppedTargetPos.Y))
                {
                    MoveToInitPos();
                    return;
                }
                break;
            default:
                return;
        }
        Move();
    }

    private void Advance(float dy)
    {
        nowPos.Y += dy;
        Node.LocalPosition = nowPos;
    }

    protected void Move()
    {
        float reel = Node.LocalPosition.Y;
        for (int k = 0; k < mChildren.Count; k++)
        {
            var cell = mChildren[k];
            float d = cell.LocalPosition.Y + reel - center.Y;
            if (d < -extents) SetItemPosition(cell, NameOf(cell) - childCount, k);
            else if (d > extents) SetItemPosition(cell, NameOf(cell) + childCount, k);
        }
    }

    /// <summary>Settles on the stop row over the time the rest of the way would take at full speed.</summary>
    protected void MoveToInitPos()
    {
        moveState = SmoothMoveState.Idle;
        _settleY = stoppedRow * rowSpacing;
        float duration = runSpeed == 0 ? 0 : MathF.Abs((_settleY - Node.LocalPosition.Y) / runSpeed);
        var tweens = TweenEngine.For(Engine);
        tweens.Kill(Node);
        if (isSpring) tweens.LocalMoveY(Node, _settleY + springOffset, duration).OnComplete(_springBack);
        else tweens.LocalMoveY(Node, _settleY, duration).SetEase(Ease.InSine).OnComplete(_moveEnd);
    }

    private void SpringBack() => TweenEngine.For(Engine).LocalMoveY(Node, _settleY, SpringBackTime).OnComplete(_moveEnd);

    /// <summary>
    /// Landed on a row: back at the rest position with the cells re-indexed from 0 shows the same arrangement,
    /// and the stop is reported once.
    /// </summary>
    protected void MoveEnd()
    {
        stoppedRow = 0;
        nowPos = initialPos;
        Node.LocalPosition = initialPos;
        for (int k = 0; k < mChildren.Count; k++) SetItemPosition(mChildren[k], k, k);
        var callback = stoppedCallback;
        stoppedCallback = null;
        callback?.Invoke();
    }

    protected void SetItemPosition(Node t, int realIndex, int wrapIndex)
    {
        t.LocalPosition = new Vector3(firstItemPos.X, firstItemPos.Y - realIndex * rowSpacing, 0);
        t.SetNameNumber(realIndex);
        Report(t, wrapIndex, StateOfCells, realIndex - stoppedRow);
    }

    private UpdateType StateOfCells => moveState switch
    {
        SmoothMoveState.Idle or SmoothMoveState.Starting => UpdateType.Start,
        SmoothMoveState.Moving => UpdateType.Exchange,
        _ => UpdateType.Stop,
    };

    protected int NameOf(Node cell) => cell.TryGetNameNumber(out int i)
        ? i
        : throw new InvalidOperationException($"{nameof(UIEndlessSwapSmoothScroll)} on '{Node.Name}': the cell '{cell.Name}' is not named by its index");

    private void Report(Node cell, int wrapIndex, UpdateType state, int realIndex) => onUpdateItem?.Invoke(cell, wrapIndex, (int)state, realIndex);
}
