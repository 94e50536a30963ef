using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// One cell of a rolling counter: a vertical strip of sprites named <see cref="iconPrefix"/> + digit, shown through a
/// small pool, that rolls at <see cref="runSpeed"/> and stops exactly on a requested number after
/// <see cref="cycleCount"/> whole cycles. Each roll goes on from the previous stop, through zero, to the new number.
/// </summary>
public class UISwapOrderRollScrollView : Component
{
    /// <summary>Whole cycles rolled before each stop.</summary>
    public int cycleCount = 1;
    /// <summary>Units per second; the sign gives the direction.</summary>
    public float runSpeed;
    /// <summary>Symbols in one cycle.</summary>
    public int cycleNumber = 10;
    public int rowSpacing = 100;
    public string iconPrefix = "icon_";

    protected int childCount;
    protected Vector3 center;
    protected UiPanel? mPanel;
    protected readonly List<Node> mChildren = new();
    protected float extents;
    protected Vector3 firstItemPos;
    protected Vector3 initialPos;
    protected Vector3 nowPos;
    protected Vector3 stopTargetPos;
    protected OrderRollState moveState;
    protected float cyclePosY;
    protected int targetNumber;

    // The sprite names of one cycle, made once so that a wrapping cell allocates nothing.
    private string[] _iconNames = Array.Empty<string>();
    private bool _rollsUp = true;

    public OrderRollState MoveState => moveState;
    public int TargetNumber => targetNumber;
    public Vector3 StopTargetPos => stopTargetPos;
    public Vector3 NowPos => nowPos;
    public IReadOnlyList<Node> Children => mChildren;

    protected override void Awake()
    {
        if (cycleNumber < 1) throw new InvalidOperationException($"{nameof(UISwapOrderRollScrollView)} on '{Node.Name}': cycleNumber is {cycleNumber}, and a cycle holds at least 1 symbol");
        var node = Node;
        targetNumber = 0;
        cyclePosY = cycleCount * cycleNumber * rowSpacing;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var cell = node.GetChild(i);
            cell.SetNameNumber(i);
            mChildren.Add(cell);
        }
        childCount = node.ChildCount;
        if (childCount == 0) throw new InvalidOperationException($"{nameof(UISwapOrderRollScrollView)} on '{node.Name}' needs at least one cell node under it");
        mPanel = node.GetComponentInParent<UiPanel>();
        _iconNames = new string[cycleNumber];
        for (int d = 0; d < cycleNumber; d++) _iconNames[d] = iconPrefix + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        var node = Node;
        firstItemPos = mChildren[0].LocalPosition;
        initialPos = nowPos = stopTargetPos = node.LocalPosition;
        extents = rowSpacing * childCount * 0.5f;
        var clip = mPanel?.FinalClipRegion ?? Vector4.Zero;
        center = new Vector3(node.LocalPosition.X + clip.X, node.LocalPosition.Y + clip.Y, 0);
    }

    /// <summary>Rolls on to <paramref name="number"/> (0 .. cycleNumber - 1): through zero and the whole cycles, stopping exactly on it.</summary>
    public void PlayScorll(int number)
    {
        if (number < 0 || number >= cycleNumber)
            throw new ArgumentOutOfRangeException(nameof(number), number, $"the cell shows 0 .. {cycleNumber - 1}");
        float x = cyclePosY + rowSpacing * number + rowSpacing * ((cycleNumber - targetNumber) % cycleNumber);
        _rollsUp = runSpeed >= 0;
        stopTargetPos.Y += _rollsUp ? x : -x;
        targetNumber = number;
        moveState = OrderRollState.Moving;
    }

    /// <summary>The view back at its rest position with cell k at index k; the next roll still goes on from the last stop.</summary>
    public void ResetChildPositions()
    {
        Node.LocalPosition = initialPos;
        for (int k = 0; k < mChildren.Count; k++) SetItemPosition(mChildren[k], k);
    }

    /// <summary>Sets every cell's sprite again from the index in its name.</summary>
    public void UpdateItems()
    {
        for (int k = 0; k < mChildren.Count; k++)
        {
            var cell = mChildren[k];
            if (cell.TryGetNameNumber(out int i)) SetIcon(cell, i);
            else Engine.Log.Error($"{nameof(UISwapOrderRollScrollView)} on '{Node.Name}': the cell '{cell.Name}' is not named by its index");
        }
    }

    protected override void Update()
    {
        if (moveState != OrderRollState.Moving) return;
        nowPos.Y += Engine.Time.DeltaTime * runSpeed;
        // Arrival is judged along the way the roll set out, so a rest position below zero does not end it early.
        bool arrived = _rollsUp ? nowPos.Y >= stopTargetPos.Y : nowPos.Y <= stopTargetPos.Y;
        if (arrived)
        {
            nowPos = stopTargetPos;
            moveState = OrderRollState.Stop;
        }
        Node.LocalPosition = nowPos;
        Wrap();
    }

    /// <summary>Cells that leave the pool's span move a whole pool the other way.</summary>
    protected void Wrap()
    {
        float view = Node.LocalPosition.Y;
        for (int k = 0; k < mChildren.Count; k++)
        {
            var cell = mChildren[k];
            float d = cell.LocalPosition.Y + view - center.Y;
            if (d >= -extents && d <= extents) continue;
            if (!cell.TryGetNameNumber(out int i))
            {
                Engine.Log.Error($"{nameof(UISwapOrderRollScrollView)} on '{Node.Name}': the cell '{cell.Name}' is not named by its index");
                return;
            }
            SetItemPosition(cell, d < -extents ? i - childCount : i + childCount);
        }
    }

    protected void SetItemPosition(Node t, int realIndex)
    {
        t.LocalPosition = new Vector3(firstItemPos.X, firstItemPos.Y - realIndex * rowSpacing, 0);
        t.SetNameNumber(realIndex);
        SetIcon(t, realIndex);
    }

    /// <summary>The symbol of a strip index: the same digits read both ways from index 0.</summary>
    public string IconOf(int realIndex) => _iconNames[Math.Abs(realIndex % cycleNumber)];

    private void SetIcon(Node cell, int realIndex)
    {
        var sprite = cell.GetComponent<UiSprite>() ?? cell.GetComponentInChildren<UiSprite>(includeInactive: true);
        if (sprite is not null) sprite.SpriteName = IconOf(realIndex);
    }
}
