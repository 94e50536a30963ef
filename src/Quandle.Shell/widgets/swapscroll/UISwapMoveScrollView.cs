using System.Numerics;
using Quandle.Platform.Tween;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A recycling grid that also moves by itself (<see cref="moveType"/>): it steps one line every
/// <see cref="moveInterval"/> seconds and snaps to whole lines after a drag, glides at <see cref="moveSpeed"/>, or
/// runs a timed move shaped by <see cref="moveCurve"/> that brings a chosen item to the centre. Its own motion
/// pauses while the player drags and while a snap runs.
/// </summary>
public class UISwapMoveScrollView : UISwapScrollView
{
    /// <summary>Moves of a drag up to this many units leave the snap target where it was.</summary>
    public const float SnapThreshold = 5f;

    public MoveType moveType = MoveType.BySpacing;
    /// <summary>Units per second for <see cref="MoveType.BySpeed"/>; the sign gives the direction.</summary>
    public float moveSpeed;
    /// <summary>Seconds between the automatic steps of <see cref="MoveType.BySpacing"/>.</summary>
    public float moveInterval = 3f;
    /// <summary>The snap spring's strength (its size); its sign gives the direction of the automatic steps.</summary>
    public float moveStrength = 10f;
    /// <summary>Maps the elapsed share of the centre move to the share of its way travelled.</summary>
    public EaseCurve moveCurve = LinearCurve;

    protected float moveDuration;
    protected float moveTotalDuration;
    /// <summary>The per-frame step of the centre move; cleared when it ends.</summary>
    protected Action? onCustomMove;
    protected Vector3 moveRelative;
    protected float remainTime = 3f;
    protected Vector3 initPos;
    protected Vector3 startDragPos;
    protected Vector3 targetPos;
    protected bool isTargetMoving;
    protected bool isDrag;

    private static readonly EaseCurve LinearCurve = new(new EaseKey(0, 0, 1, 1), new EaseKey(1, 1, 1, 1));

    private readonly Action _onDragStarted;
    private readonly Action _onDragFinished;
    private readonly Action _onSnapFinished;
    private readonly Action _customStep;
    private bool _initTaken;
    private bool _started;
    private Vector3 _customStart;
    private Vector3 _customTarget;

    public UISwapMoveScrollView()
    {
        _onDragStarted = OnDragStarted;
        _onDragFinished = OnDragFinished;
        _onSnapFinished = OnSnapFinished;
        _customStep = CustomStep;
    }

    public bool IsDragging => isDrag;
    public bool IsTargetMoving => isTargetMoving;
    public Vector3 TargetPos => targetPos;
    public float RemainTime => remainTime;
    public bool IsCustomMoving => onCustomMove is not null;

    protected override void Start()
    {
        base.Start();
        _started = true;
        isDrag = false;
        if (mScroll is not null)
        {
            mScroll.OnDragStarted = _onDragStarted;
            mScroll.OnDragFinished = _onDragFinished;
            if (maxIndex < 0) mScroll.DragEffect = UiDragEffect.None;
        }
        if (moveType == MoveType.BySpacing) BeginSpacing();
    }

    private void BeginSpacing()
    {
        isTargetMoving = false;
        remainTime = moveInterval;
        if (!_initTaken)
        {
            initPos = Node.LocalPosition;
            _initTaken = true;
        }
        targetPos = Node.LocalPosition;
        if (mScroll is not null) mScroll.SmoothDragStart = false;
    }

    protected override void OnDestroy()
    {
        if (mScroll is not null)
        {
            if (mScroll.OnDragStarted == _onDragStarted) mScroll.OnDragStarted = null;
            if (mScroll.OnDragFinished == _onDragFinished) mScroll.OnDragFinished = null;
        }
        onCustomMove = null;
        base.OnDestroy();
    }

    /// <summary>Sets how the view moves (a <see cref="MoveType"/> code). Switching to stepping starts its timer from now.</summary>
    public void SetMoveType(int typeIndex)
    {
        if (!Enum.IsDefined((MoveType)typeIndex))
            throw new ArgumentOutOfRangeException(nameof(typeIndex), typeIndex, "a move type is 0 (none), 1 (by spacing), 2 (by speed) or 3 (custom)");
        var type = (MoveType)typeIndex;
        if (type == moveType) return;
        moveType = type;
        if (type == MoveType.BySpacing && _started) BeginSpacing();
    }

    // ----- drags -----

    private void OnDragStarted()
    {
        if (moveType == MoveType.BySpacing) startDragPos = Node.LocalPosition;
        isDrag = true;
    }

    private void OnDragFinished()
    {
        if (moveType == MoveType.BySpacing)
        {
            var now = Node.LocalPosition;
            float current = Along(now), s = Spacing;
            float m = current - Along(startDragPos);
            float origin = Along(initPos);
            if (s > 0 && m > SnapThreshold) SetAlong(ref targetPos, origin + MathF.Ceiling((current - origin) / s) * s);
            else if (s > 0 && m < -SnapThreshold) SetAlong(ref targetPos, origin + MathF.Floor((current - origin) / s) * s);
            MoveToTarget();
        }
        isDrag = false;
    }

    /// <summary>Springs the view to <see cref="targetPos"/>; automatic steps wait until it arrives.</summary>
    protected void MoveToTarget()
    {
        isTargetMoving = true;
        // The snap replaces the drag's glide: both moving the content would fight.
        if (mScroll is not null) mScroll.CurrentMomentum = Vector3.Zero;
        var spring = UiSpringPanel.Begin(Node, targetPos, MathF.Abs(moveStrength));
        spring.OnFinished = _onSnapFinished;
    }

    private void OnSnapFinished()
    {
        isTargetMoving = false;
        remainTime = moveInterval;
    }

    // ----- the frame -----

    protected override void Update()
    {
        if (isDrag) return;
        if (isTargetMoving)
        {
            // A press or another spring took the snap over: it will not report, so the steps go on from here.
            var spring = Node.GetComponent<UiSpringPanel>();
            if (spring is { IsMoving: true } && spring.OnFinished == _onSnapFinished) return;
            OnSnapFinished();
        }
        float dt = Engine.Time.DeltaTime;
        switch (moveType)
        {
            case MoveType.BySpacing:
                remainTime -= dt;
                if (remainTime > 0) return;
                SetAlong(ref targetPos, Along(targetPos) + MathF.Sign(moveStrength) * Spacing);
                MoveToTarget();
                break;
            case MoveType.BySpeed:
                if (moveSpeed == 0 || mScroll is null) return;
                moveRelative = Vector3.Zero;
                SetAlong(ref moveRelative, moveSpeed * dt);
                mScroll.MoveRelative(moveRelative);
                break;
            case MoveType.ByCustom:
                onCustomMove?.Invoke();
                break;
        }
    }

    // ----- the centre move -----

    /// <summary>
    /// Moves the view over <paramref name="duration"/> seconds so that the line of item <paramref name="swapIndex"/>
    /// (counted from the start of the pool cycle that holds the window's last index, <paramref name="cycle"/> whole
    /// pool cycles forward or back) comes to the origin of the view's parent. The view stays in
    /// <see cref="MoveType.ByCustom"/> afterwards.
    /// </summary>
    public void MoveItemToCenter(bool isFroward, int swapIndex, int cycle, float duration)
    {
        if (childCount == 0) return;
        moveType = MoveType.ByCustom;
        moveDuration = 0;
        moveTotalDuration = duration;
        _customStart = _customTarget = Node.LocalPosition;
        int t = swapIndex + (isFroward ? cycle * childCount : -cycle * childCount) + childCount * (lastRealIndex / childCount);
        int line = SwapGrid.Line(t, maxRanks);
        if (mHorizontal) _customTarget.X = -(firstItemPos.X + columnSpacing * line);
        else _customTarget.Y = -(firstItemPos.Y - rowSpacing * line);
        onCustomMove = _customStep;
    }

    private void CustomStep()
    {
        if (mScroll is null) return;
        moveDuration += Engine.Time.DeltaTime;
        var current = Node.LocalPosition;
        if (moveDuration < moveTotalDuration)
        {
            float a = Math.Clamp(moveCurve.Evaluate(moveDuration / moveTotalDuration), 0f, 1f);
            mScroll.MoveRelative(Vector3.Lerp(_customStart, _customTarget, a) - current);
            return;
        }
        mScroll.MoveRelative(_customTarget - current);
        onCustomMove = null;
    }

    // ----- the scroll axis -----

    private float Spacing => mHorizontal ? columnSpacing : rowSpacing;

    private float Along(Vector3 v) => mHorizontal ? v.X : v.Y;

    private void SetAlong(ref Vector3 v, float value)
    {
        if (mHorizontal) v.X = value;
        else v.Y = value;
    }
}
