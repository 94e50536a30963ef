using System.Numerics;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Drags the content of the panel on its node. Moving the content moves the panel's node and shifts its
/// clip offset the other way, so the clip region stays where it is on screen while the content slides
/// under it (and the panel's clip-moved handlers, such as a wrap content, run on every move). The drag
/// follows the pointer along the allowed axes; after the release the content glides on with the drag's
/// speed and slows down (momentum), and when restricted within the panel, content pulled past an edge
/// meets resistance and springs back. The mouse wheel pushes the content along. Four notifications, each
/// one handler: drag started, drag finished, momentum move (every step of the glide) and stopped moving.
/// </summary>
public sealed class UiScrollView : Component, IUiPressHandler, IUiDragHandler, IUiScrollHandler
{
    private static readonly CopiedSettings<UiScrollView> s_copied = CopiedSettings.Of<UiScrollView>()
        .Value(nameof(Movement), (from, to) => to.Movement = from.Movement)
        .Value(nameof(CustomMovement), (from, to) => to.CustomMovement = from.CustomMovement)
        .Value(nameof(DragEffect), (from, to) => to.DragEffect = from.DragEffect)
        .Value(nameof(RestrictWithinPanel), (from, to) => to.RestrictWithinPanel = from.RestrictWithinPanel)
        .Value(nameof(DisableDragIfFits), (from, to) => to.DisableDragIfFits = from.DisableDragIfFits)
        .Value(nameof(SmoothDragStart), (from, to) => to.SmoothDragStart = from.SmoothDragStart)
        .Value(nameof(ScrollWheelFactor), (from, to) => to.ScrollWheelFactor = from.ScrollWheelFactor)
        .Value(nameof(MomentumAmount), (from, to) => to.MomentumAmount = from.MomentumAmount)
        .Value(nameof(DampenStrength), (from, to) => to.DampenStrength = from.DampenStrength)
        .Value(nameof(ContentPivot), (from, to) => to.ContentPivot = from.ContentPivot)
        .Value(nameof(ShowScrollBars), (from, to) => to.ShowScrollBars = from.ShowScrollBars)
        .Reference(nameof(HorizontalScrollBar), c => c.HorizontalScrollBar, (c, v) => c.HorizontalScrollBar = v)
        .Reference(nameof(VerticalScrollBar), c => c.VerticalScrollBar, (c, v) => c.VerticalScrollBar = v);

    protected internal override CopiedSettings Copied => s_copied;

    /// <summary>The momentum amount at which the glide starts with the drag's own speed.</summary>
    public const float DefaultMomentumAmount = 35f;
    /// <summary>Interface units one wheel notch moves the content at a wheel factor of 1.</summary>
    public const float WheelUnits = 400f;
    /// <summary>The strength of the spring that brings content back inside the view.</summary>
    public const float RestrictStrength = 13f;
    private const float StopSpeed = 2f;
    private const float HoldDecay = 20f;
    private const float OutsideBraking = 3f;

    private UiPanel? _panel;
    private bool _pressed;
    private bool _dragStarted;
    private bool _moving;
    private Vector2 _pressPointer;
    private Vector3 _momentum;
    private Vector3 _dragVelocity;
    private int _draggedFrame = -1;
    private UiScrollBar? _horizontalBar;
    private UiScrollBar? _verticalBar;
    private readonly Action _onHorizontalBar;
    private readonly Action _onVerticalBar;
    private bool _updatingBars;

    public UiScrollView()
    {
        _onHorizontalBar = () => OnBarChanged(horizontal: true);
        _onVerticalBar = () => OnBarChanged(horizontal: false);
    }

    public UiScrollMovement Movement { get; set; } = UiScrollMovement.Horizontal;

    /// <summary>For <see cref="UiScrollMovement.Custom"/>: the share of each axis of the pointer's movement that moves the content.</summary>
    public Vector2 CustomMovement { get; set; } = new(1, 0);

    public UiDragEffect DragEffect { get; set; } = UiDragEffect.MomentumAndSpring;

    /// <summary>Keep the content inside the panel's clip region (springing back when pulled out).</summary>
    public bool RestrictWithinPanel { get; set; } = true;

    /// <summary>Refuse to drag (and to scroll by wheel) while the content fits inside the view.</summary>
    public bool DisableDragIfFits { get; set; }

    /// <summary>
    /// True: the content starts moving from where the drag began to count, without catching up with the
    /// travel inside the drag threshold. False: the first drag step also carries that travel.
    /// </summary>
    public bool SmoothDragStart { get; set; } = true;

    /// <summary>How far a wheel notch moves the content, as a share of <see cref="WheelUnits"/>.</summary>
    public float ScrollWheelFactor { get; set; } = 0.25f;

    /// <summary>How strongly the release speed carries on (35 keeps the drag's own speed).</summary>
    public float MomentumAmount { get; set; } = DefaultMomentumAmount;

    /// <summary>How fast the glide slows down: its speed shrinks by e per 1 / strength seconds.</summary>
    public float DampenStrength { get; set; } = 9f;

    /// <summary>Which edge of the content lines up with the view on <see cref="ResetPosition"/>.</summary>
    public UiPivot ContentPivot { get; set; } = UiPivot.TopLeft;

    public UiScrollBarVisibility ShowScrollBars { get; set; } = UiScrollBarVisibility.OnlyIfNeeded;

    public Action? OnDragStarted { get; set; }
    public Action? OnDragFinished { get; set; }
    /// <summary>Called on every step that the content glides on after a drag.</summary>
    public Action? OnMomentumMove { get; set; }
    /// <summary>Called once when the content comes to rest after a drag, a glide or a spring back.</summary>
    public Action? OnStoppedMoving { get; set; }

    public UiScrollBar? HorizontalScrollBar
    {
        get => _horizontalBar;
        set => SetBar(ref _horizontalBar, value, _onHorizontalBar);
    }

    public UiScrollBar? VerticalScrollBar
    {
        get => _verticalBar;
        set => SetBar(ref _verticalBar, value, _onVerticalBar);
    }

    /// <summary>The panel on the same node; without it the scroll view does nothing.</summary>
    public UiPanel? Panel => _panel ??= Node.GetComponent<UiPanel>();

    /// <summary>The glide's velocity, in the parent's units per second; set it to zero to stop the glide.</summary>
    [NotCopied]
    public Vector3 CurrentMomentum
    {
        get => _momentum;
        set => _momentum = value;
    }

    public bool IsPressed => _pressed;

    public bool IsDragging => _pressed && _dragStarted;

    public bool CanMoveHorizontally =>
        Movement is UiScrollMovement.Horizontal or UiScrollMovement.Unrestricted || (Movement == UiScrollMovement.Custom && CustomMovement.X != 0);

    public bool CanMoveVertically =>
        Movement is UiScrollMovement.Vertical or UiScrollMovement.Unrestricted || (Movement == UiScrollMovement.Custom && CustomMovement.Y != 0);

    /// <summary>The box around all the content's widgets, in the panel's space (computed when read).</summary>
    public UiBounds Bounds => UiMath.CalculateRelativeWidgetBounds(Node, Node);

    /// <summary>True when the content is wider than the view.</summary>
    public bool ShouldMoveHorizontally => Panel is not null && Bounds.Size.X > ViewSize().X + 0.001f;

    /// <summary>True when the content is taller than the view.</summary>
    public bool ShouldMoveVertically => Panel is not null && Bounds.Size.Y > ViewSize().Y + 0.001f;

    /// <summary>True when the content is larger than the view along an axis the view moves on.</summary>
    public bool ShouldMove
    {
        get
        {
            if (Panel is null) return false;
            var b = Bounds.Size;
            var v = ViewSize();
            return (CanMoveHorizontally && b.X > v.X + 0.001f) || (CanMoveVertically && b.Y > v.Y + 0.001f);
        }
    }

    // ----- touch -----

    void IUiPressHandler.OnPress(bool pressed) => Press(pressed);

    void IUiDragHandler.OnDragStart() { }

    void IUiDragHandler.OnDrag(Vector2 delta) => Drag(delta);

    void IUiDragHandler.OnDragEnd() { }

    void IUiScrollHandler.OnScroll(float delta) => Scroll(delta);

    /// <summary>
    /// The touch went down (true) or came up (false) on the content. Going down stops any glide or spring;
    /// coming up starts the glide and, when restricted, brings content that is out of bounds back inside.
    /// </summary>
    public void Press(bool pressed)
    {
        if (Panel is null || !IsActiveAndEnabled) return;
        if (pressed)
        {
            _pressed = false;
            if (DisableDragIfFits && !ShouldMove) return;
            _pressed = true;
            _dragStarted = false;
            _momentum = Vector3.Zero;
            _dragVelocity = Vector3.Zero;
            DisableSpring();
            _pressPointer = UiEventSystem.Of(Engine).PointerPosition;
            return;
        }
        bool dragged = _dragStarted;
        _pressed = false;
        _dragStarted = false;
        if (dragged && DragEffect != UiDragEffect.None)
        {
            _momentum = _dragVelocity * (MomentumAmount / DefaultMomentumAmount);
            if (_momentum.LengthSquared() <= StopSpeed * StopSpeed) _momentum = Vector3.Zero;
        }
        if (RestrictWithinPanel && _panel!.HasClipRegion && RestrictWithinBounds(DragEffect == UiDragEffect.None))
        {
            _momentum = Vector3.Zero;
            _moving = true;
        }
        if (dragged)
        {
            _moving = true;
            Notify(OnDragFinished, "drag finished");
        }
        UpdateScrollbars();
    }

    /// <summary>One drag step of <paramref name="delta"/> screen pixels, ending at the pointer's position.</summary>
    public void Drag(Vector2 delta)
    {
        if (!_pressed || Panel is null || !IsActiveAndEnabled) return;
        var events = UiEventSystem.Of(Engine);
        var to = events.PointerPosition;
        var from = to - delta;
        if (!_dragStarted)
        {
            _dragStarted = true;
            if (!SmoothDragStart) from = _pressPointer;
            Notify(OnDragStarted, "drag started");
            if (!_pressed) return;
        }
        var offset = Filter(PointerOffset(events, from, to));
        if (offset == Vector3.Zero) return;
        bool restrict = RestrictWithinPanel && _panel!.HasClipRegion;
        if (restrict && DragEffect == UiDragEffect.MomentumAndSpring)
        {
            // Pulling content further out past an edge meets resistance: it follows at half the speed.
            var back = ConstrainOffset();
            if (back.X != 0 && MathF.Sign(offset.X) == -MathF.Sign(back.X)) offset.X *= 0.5f;
            if (back.Y != 0 && MathF.Sign(offset.Y) == -MathF.Sign(back.Y)) offset.Y *= 0.5f;
        }
        MoveRelative(offset);
        if (restrict && DragEffect != UiDragEffect.MomentumAndSpring)
        {
            var back = ConstrainOffset();
            if (back != Vector3.Zero) MoveRelative(back);
        }
        float dt = Math.Max(Engine.Time.UnscaledDeltaTime, 1f / 240f);
        _dragVelocity = Vector3.Lerp(_dragVelocity, offset / dt, 0.5f);
        _draggedFrame = Engine.Time.FrameCount;
    }

    /// <summary>Wheel notches (up positive): up shows what lies above (or to the left), down what lies below.</summary>
    public void Scroll(float delta)
    {
        if (Panel is null || !IsActiveAndEnabled || delta == 0) return;
        if (DisableDragIfFits && !ShouldMove) return;
        DisableSpring();
        float distance = delta * ScrollWheelFactor * WheelUnits;
        bool vertical = Movement switch
        {
            UiScrollMovement.Horizontal => false,
            UiScrollMovement.Custom => CustomMovement.Y != 0,
            _ => true,
        };
        // A glide that dies out over exactly the wheel's distance.
        var push = vertical ? new Vector3(0, -distance, 0) : new Vector3(distance, 0, 0);
        _momentum += push * DampenStrength;
        _moving = true;
    }

    // ----- moving the content -----

    /// <summary>Moves the content by <paramref name="relative"/> (in the parent's space) under a clip region that stays put.</summary>
    public void MoveRelative(Vector3 relative)
    {
        var panel = Panel;
        if (panel is null || relative == Vector3.Zero) return;
        var node = Node;
        node.LocalPosition += relative;
        var inPanel = ToPanel(relative);
        panel.ClipOffset -= new Vector2(inPanel.X, inPanel.Y);
        UpdateScrollbars();
    }

    /// <summary>Moves the content so that its edges line up with the view's as given: 0 the left or top edge, 1 the right or bottom edge.</summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars = true)
    {
        if (Panel is null) return;
        DisableSpring();
        var b = Bounds;
        ViewRect(out var vmin, out var vmax);
        float sx = Lerp(vmin.X - b.Min.X, vmax.X - b.Max.X, x);
        float sy = Lerp(vmax.Y - b.Max.Y, vmin.Y - b.Min.Y, y);
        var shift = new Vector3(CanMoveHorizontally ? sx : 0, CanMoveVertically ? sy : 0, 0);
        bool bars = _updatingBars;
        _updatingBars = !updateScrollbars || _updatingBars;
        try { MoveRelative(ToParent(shift)); }
        finally { _updatingBars = bars; }
    }

    /// <summary>Where the content stands between its two alignments on each axis (0 left or top, 1 right or bottom).</summary>
    public Vector2 GetDragAmount()
    {
        if (Panel is null) return Vector2.Zero;
        var b = Bounds;
        ViewRect(out var vmin, out var vmax);
        float cw = b.Size.X - (vmax.X - vmin.X), ch = b.Size.Y - (vmax.Y - vmin.Y);
        float x = MathF.Abs(cw) < 0.001f ? 0 : (vmin.X - b.Min.X) / cw;
        float y = MathF.Abs(ch) < 0.001f ? 0 : (b.Max.Y - vmax.Y) / ch;
        return new Vector2(x, y);
    }

    /// <summary>Lines the content up by <see cref="ContentPivot"/>, with no glide and no spring.</summary>
    public void ResetPosition()
    {
        if (Panel is null) return;
        _momentum = Vector3.Zero;
        _dragVelocity = Vector3.Zero;
        var p = ContentPivot.ToOffset();
        SetDragAmount(p.X, 1f - p.Y, updateScrollbars: false);
        UpdateScrollbars();
    }

    /// <summary>
    /// Brings content that lies outside the clip region back inside: at once when <paramref name="instant"/>
    /// or without the spring effect, otherwise by a spring. True when it was outside.
    /// </summary>
    public bool RestrictWithinBounds(bool instant)
    {
        if (Panel is null) return false;
        var back = ConstrainOffset();
        if (back.LengthSquared() < 0.01f) return false;
        if (instant || DragEffect != UiDragEffect.MomentumAndSpring)
        {
            DisableSpring();
            MoveRelative(back);
            _momentum = Vector3.Zero;
        }
        else
        {
            UiSpringPanel.Begin(Node, Node.LocalPosition + back, RestrictStrength);
        }
        return true;
    }

    /// <summary>The movement (parent space) that would bring the content inside the view on the axes the view moves on.</summary>
    public Vector3 ConstrainOffset()
    {
        var panel = Panel;
        if (panel is null) return Vector3.Zero;
        var b = Bounds;
        var c = panel.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        if (!CanMoveHorizontally) c.X = 0;
        if (!CanMoveVertically) c.Y = 0;
        c.Z = 0;
        return ToParent(c);
    }

    public void DisableSpring()
    {
        var spring = Node.GetComponent<UiSpringPanel>();
        if (spring is not null) spring.Enabled = false;
    }

    /// <summary>Sets the scroll bars to the content's position and the view's share of it, and shows or hides them.</summary>
    public void UpdateScrollbars()
    {
        if (_updatingBars || (_horizontalBar is null && _verticalBar is null) || Panel is null) return;
        _updatingBars = true;
        try
        {
            var b = Bounds;
            var view = ViewSize();
            var amount = GetDragAmount();
            if (_horizontalBar is { IsDestroyed: false } h)
            {
                h.BarSize = b.Size.X > 0 ? Math.Clamp(view.X / b.Size.X, 0f, 1f) : 1f;
                h.Set(b.Size.X > view.X ? amount.X : 0, notify: false);
                h.Alpha = BarVisible(b.Size.X > view.X + 0.001f) ? 1f : 0f;
            }
            if (_verticalBar is { IsDestroyed: false } v)
            {
                v.BarSize = b.Size.Y > 0 ? Math.Clamp(view.Y / b.Size.Y, 0f, 1f) : 1f;
                v.Set(b.Size.Y > view.Y ? amount.Y : 0, notify: false);
                v.Alpha = BarVisible(b.Size.Y > view.Y + 0.001f) ? 1f : 0f;
            }
        }
        finally { _updatingBars = false; }
    }

    private bool BarVisible(bool needed) => ShowScrollBars switch
    {
        UiScrollBarVisibility.Always => true,
        UiScrollBarVisibility.OnlyIfNeeded => needed,
        _ => needed && (_pressed || _moving),
    };

    // ----- the frame -----

    protected override void Awake()
    {
        UiEventSystem.Of(Engine);
        _panel = Node.GetComponent<UiPanel>();
        if (_panel is null) Engine.Log.Warning($"scroll view on '{Node.Name}' has no panel on its node and will not move");
    }

    protected override void Start() => UpdateScrollbars();

    protected override void OnEnable() => UiEventSystem.Of(Engine).AddScrollView(this);

    protected override void OnDisable()
    {
        UiEventSystem.Of(Engine).RemoveScrollView(this);
        _pressed = false;
        _dragStarted = false;
        _momentum = Vector3.Zero;
    }

    protected override void Update()
    {
        if (Panel is null) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        if (_pressed)
        {
            // Holding still before letting go leaves no speed to glide with.
            if (_draggedFrame != Engine.Time.FrameCount) _dragVelocity *= MathF.Exp(-HoldDecay * dt);
            return;
        }
        if (_momentum != Vector3.Zero)
        {
            // The exact travel of a speed that decays by e^(-k t) over the step, so the glide's length does
            // not depend on the frame rate.
            float k = Math.Max(DampenStrength, 0.01f);
            float decay = MathF.Exp(-k * dt);
            MoveRelative(_momentum * ((1 - decay) / k));
            _momentum *= decay;
            if (RestrictWithinPanel && _panel!.HasClipRegion)
            {
                var back = ConstrainOffset();
                if (back != Vector3.Zero)
                {
                    if (DragEffect == UiDragEffect.MomentumAndSpring)
                    {
                        // Past an edge the glide brakes hard, then the spring takes it back.
                        float brake = MathF.Exp(-DampenStrength * OutsideBraking * dt);
                        if (back.X != 0) _momentum.X *= brake;
                        if (back.Y != 0) _momentum.Y *= brake;
                    }
                    else
                    {
                        MoveRelative(back);
                        if (back.X != 0) _momentum.X = 0;
                        if (back.Y != 0) _momentum.Y = 0;
                    }
                }
            }
            Notify(OnMomentumMove, "momentum move");
            if (_momentum.LengthSquared() <= StopSpeed * StopSpeed)
            {
                _momentum = Vector3.Zero;
                if (RestrictWithinPanel && _panel!.HasClipRegion) RestrictWithinBounds(false);
            }
        }
        if (_moving && _momentum == Vector3.Zero && Node.GetComponent<UiSpringPanel>() is not { IsMoving: true })
        {
            _moving = false;
            UpdateScrollbars();
            Notify(OnStoppedMoving, "stopped moving");
        }
    }

    // ----- helpers -----

    /// <summary>The pointer's movement between two screen points, carried onto the panel's plane, in the parent's space.</summary>
    private Vector3 PointerOffset(UiEventSystem events, Vector2 from, Vector2 to)
    {
        var node = Node;
        if (!events.ScreenToNodePlane(node, from, out var a) || !events.ScreenToNodePlane(node, to, out var b)) return Vector3.Zero;
        var m = node.LocalMatrix;
        return Vector3.Transform(b, m) - Vector3.Transform(a, m);
    }

    private Vector3 Filter(Vector3 o) => Movement switch
    {
        UiScrollMovement.Horizontal => new Vector3(o.X, 0, 0),
        UiScrollMovement.Vertical => new Vector3(0, o.Y, 0),
        UiScrollMovement.Custom => new Vector3(o.X * CustomMovement.X, o.Y * CustomMovement.Y, 0),
        _ => new Vector3(o.X, o.Y, 0),
    };

    private Vector3 ToParent(Vector3 panelVector) => Vector3.TransformNormal(panelVector, Node.LocalMatrix);

    private Vector3 ToPanel(Vector3 parentVector)
    {
        var node = Node;
        if (node.LocalRotation.IsIdentity && node.LocalScale == Vector3.One) return parentVector;
        return Matrix4x4.Invert(node.LocalMatrix, out var inv) ? Vector3.TransformNormal(parentVector, inv) : Vector3.Zero;
    }

    /// <summary>The view's rectangle in the panel's space (the clip region, inside the soft edges).</summary>
    private void ViewRect(out Vector2 min, out Vector2 max)
    {
        var panel = _panel!;
        var r = panel.FinalClipRegion;
        float hx = r.Z * 0.5f, hy = r.W * 0.5f;
        if (panel.Clipping == UiClipping.SoftClip)
        {
            hx = Math.Max(0, hx - panel.ClipSoftness.X);
            hy = Math.Max(0, hy - panel.ClipSoftness.Y);
        }
        min = new Vector2(r.X - hx, r.Y - hy);
        max = new Vector2(r.X + hx, r.Y + hy);
    }

    private Vector2 ViewSize()
    {
        ViewRect(out var min, out var max);
        return max - min;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void SetBar(ref UiScrollBar? field, UiScrollBar? value, Action handler)
    {
        if (ReferenceEquals(field, value)) return;
        field?.RemoveOnChange(handler);
        field = value;
        field?.AddOnChange(handler);
        UpdateScrollbars();
    }

    private void OnBarChanged(bool horizontal)
    {
        if (_updatingBars || Panel is null) return;
        var amount = GetDragAmount();
        if (horizontal && _horizontalBar is not null) amount.X = _horizontalBar.Value;
        if (!horizontal && _verticalBar is not null) amount.Y = _verticalBar.Value;
        _momentum = Vector3.Zero;
        SetDragAmount(amount.X, amount.Y, updateScrollbars: false);
    }

    private void Notify(Action? handler, string what)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception ex) { Engine.Log.Exception(ex, $"scroll view {what} handler of '{Node.Name}'"); }
    }

    protected override void OnDestroy()
    {
        HorizontalScrollBar = null;
        VerticalScrollBar = null;
        OnDragStarted = OnDragFinished = OnMomentumMove = OnStoppedMoving = null;
    }
}
