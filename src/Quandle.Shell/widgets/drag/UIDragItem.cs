using System.Numerics;
using Quandle.Platform.Tween;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A cell of a grid the player rearranges (<see cref="UIDragSwapItem"/>): it follows the finger above the other cells
/// while dragged, and tells its container of every drag step, of the drop and of a tap. Its home is where it rests;
/// moves to a home slide there.
/// </summary>
public sealed class UIDragItem : UIBaseDrag
{
    /// <summary>Seconds a cell takes to slide to its home.</summary>
    public const float SlideTime = 0.3f;

    /// <summary>How far above the other cells a dragged cell draws.</summary>
    public const int DragDepth = 10;

    /// <summary>The container; found among the ancestors when not set up.</summary>
    public UIDragSwapItem? swapView;

    private readonly List<UiWidget> _widgets = new();
    private Vector3 _position;
    private TweenHandle _slide;
    private bool _started;
    private bool _dragging;

    /// <summary>The cell's home local position.</summary>
    public Vector3 position
    {
        get
        {
            EnsureStarted();
            return _position;
        }
    }

    protected override void Start()
    {
        base.Start();
        EnsureStarted();
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        swapView ??= Node.Parent?.GetComponentInParent<UIDragSwapItem>();
        _position = Node.LocalPosition;
        _widgets.Clear();
        Node.GetComponentsInChildren(_widgets, includeInactive: true);
    }

    public override void OnClick() => swapView?.OnClickCell(this);

    public override void OnDragStart()
    {
        EnsureStarted();
        // The finger takes over from a slide that is still under way.
        _slide.Kill();
        _dragging = true;
        SetDepth(DragDepth);
    }

    public override void OnDrag(Vector2 delta)
    {
        if (!_dragging) return;
        base.OnDrag(delta);
        if (_dragging) swapView?.OnDragCell(this);
    }

    public override void OnDragEnd()
    {
        // A drag ended early (the cell was switched off under the finger) ends once.
        if (!_dragging) return;
        _dragging = false;
        SetDepth(-DragDepth);
        if (swapView is not null) swapView.OnDropCell(this);
        else Reset();
    }

    // A cell taken away under the finger goes home at once: no slide can run on a node switched off.
    protected override void OnDisable()
    {
        if (!_dragging) return;
        _dragging = false;
        SetDepth(-DragDepth);
        _slide.Kill();
        Node.LocalPosition = _position;
    }

    /// <summary>Slides the cell back home.</summary>
    public void Reset()
    {
        EnsureStarted();
        Slide(_position);
    }

    /// <summary>Makes <paramref name="pos"/> the cell's home and slides it there.</summary>
    public void MoveTo(Vector3 pos)
    {
        EnsureStarted();
        _position = pos;
        Slide(pos);
    }

    /// <summary>Whether the centre of <paramref name="other"/> lies inside this cell's box (the collider's size, centred on the node).</summary>
    public bool Contains(UIDragItem other)
    {
        var collider = Node.GetComponent<UiBoxCollider>();
        if (collider is null) return false;
        var d = other.Node.LocalPosition - Node.LocalPosition;
        var size = collider.Size;
        return size.X > MathF.Abs(2 * d.X) && MathF.Abs(2 * d.Y) < size.Y;
    }

    /// <summary>Adds <paramref name="depth"/> to the depth of every widget of the cell.</summary>
    public void SetDepth(int depth)
    {
        EnsureStarted();
        foreach (var w in _widgets)
            if (!w.IsDestroyed) w.Depth += depth;
    }

    private void Slide(Vector3 to)
    {
        _slide.Kill();
        _slide = TweenEngine.For(Engine).LocalMove(Node, to, SlideTime).Handle;
    }
}
