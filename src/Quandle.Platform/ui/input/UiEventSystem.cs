using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// The interface cameras' event processing for one engine, run in the frame's input phase. The left
/// mouse button is the touch pointer. Each frame with pointer activity the colliders under the pointer
/// are found (<see cref="UiRaycaster"/>) and the touch goes through its states:
/// <list type="bullet">
/// <item>hover: with no button held, the node under the pointer gets hover true, the one it left false;</item>
/// <item>press: the node under the pointer becomes the selected node (select false to the old one, true to
/// it) and gets press true; a press on nothing clears the selection;</item>
/// <item>drag: once the pointer is more than <see cref="DragThreshold"/> pixels from where it went down, the
/// pressed node gets drag start, then drag with each step's movement; the topmost other node under the
/// pointer gets drag over when the drag comes onto it and drag out when it leaves;</item>
/// <item>release: after a drag, drop on the node under the pointer (if any), drag out, drag end; then press
/// false to the pressed node; without a drag and still over the pressed node, click, the camera's click
/// chain, and double click when the same node was clicked within <see cref="DoubleClickTime"/>;</item>
/// <item>wheel: scroll to the node under the pointer; keys: navigation keys to the selected node.</item>
/// </list>
/// A press and release inside one frame still make a click. Frames without pointer activity cost only a
/// few checks and allocate nothing.
/// </summary>
public sealed class UiEventSystem
{
    private static readonly KeyCode[] s_keys =
    {
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Tab, KeyCode.Return,
        KeyCode.Escape, KeyCode.Backspace, KeyCode.Delete, KeyCode.Home, KeyCode.End, KeyCode.PageUp, KeyCode.PageDown,
    };

    private readonly Engine _engine;
    private readonly UiColliderTable _colliders = new();
    private readonly List<UiScrollView> _scrollViews = new();
    private readonly UiRaycaster _raycaster = new();
    private UiHit _hit;
    private UiHit _hitOutsideDragged;
    private Node? _hovered;
    private Node? _pressed;
    private Node? _dragTarget;
    private Node? _selected;
    private Node? _lastClicked;
    private double _lastClickTime;
    private Vector2 _lastPointer;
    private Vector2 _pressPosition;
    private bool _seenPointer;
    private bool _pressing;
    private bool _dragStarted;
    private bool _collidersChanged;

    private UiSystem? _toolkit;

    // The widget toolkit of the same engine, whose cameras the events go through (looked up once, not per event).
    private UiSystem Toolkit => _toolkit ??= UiSystem.Of(_engine);

    private UiEventSystem(Engine engine)
    {
        _engine = engine;
        engine.AddSystem(FramePhase.Input, new Phase(this));
    }

    /// <summary>The event processing of an engine, hooked into its frame loop on first use.</summary>
    public static UiEventSystem Of(Engine engine) => engine.Services.GetOrAdd(engine, static e => new UiEventSystem(e));

    /// <summary>Pixels the pointer must travel from where it went down before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 4f;

    /// <summary>Seconds within which a second click on the same node is a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.25f;

    /// <summary>
    /// The camera's click chain, for the whole process: called after every click that reaches a node, with
    /// that node. Duplicates are allowed; <see cref="UiHandlerChain{T}.RemoveLast"/> takes out one entry.
    /// </summary>
    public UiHandlerChain<Action<Node>> ClickChain { get; } = new();

    /// <summary>The pointer in screen pixels (origin bottom left) as of this frame's processing.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer's movement in this frame's step, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Where the pointer went down for the current press.</summary>
    public Vector2 PressPosition => _pressPosition;

    /// <summary>The topmost node under the pointer, as of the last pointer activity.</summary>
    public Node? NodeUnderPointer => _hit.Node;

    /// <summary>The topmost hit under the pointer (collider, camera, world point).</summary>
    public UiHit CurrentHit => _hit;

    public Node? HoveredNode => _hovered;

    /// <summary>The node the current press went down on, or null.</summary>
    public Node? PressedNode => _pressed;

    public bool IsPressing => _pressing;

    /// <summary>True once the current press has become a drag.</summary>
    public bool IsDragging => _pressing && _dragStarted;

    /// <summary>The topmost node under the pointer other than the dragged one, while dragging.</summary>
    public Node? DragTarget => _dragTarget;

    /// <summary>The camera that hit the current node, or the highest camera under the pointer.</summary>
    public UiCamera? EventCamera { get; private set; }

    /// <summary>The world position of the last press or click that the cameras handled.</summary>
    public Vector3 LastTouchWorldPosition { get; private set; }

    /// <summary>The selected node (the last one pressed): it gets the navigation keys, and an input field on it has the focus.</summary>
    public Node? SelectedNode
    {
        get => _selected;
        set => Select(value);
    }

    /// <summary>Colliders that are enabled on active nodes.</summary>
    public int ColliderCount => _colliders.Count;

    internal void AddCollider(UiBoxCollider c)
    {
        if (c.RegistryIndex >= 0) return;
        _colliders.Add(c);
        _collidersChanged = true;
    }

    internal void RemoveCollider(UiBoxCollider c)
    {
        if (c.RegistryIndex < 0) return;
        _colliders.Remove(c);
        _collidersChanged = true;
    }

    /// <summary>Makes <paramref name="node"/> the selected node: select false to the previous one, select true to it.</summary>
    public void Select(Node? node)
    {
        if (node is not null && (node.IsDestroyed || !node.ActiveInHierarchy)) node = null;
        if (ReferenceEquals(node, _selected)) return;
        var old = _selected;
        _selected = node;
        UiNotify.Send<IUiSelectHandler, bool>(old, false, static (h, v) => h.OnSelect(v), "OnSelect");
        if (ReferenceEquals(_selected, node))
            UiNotify.Send<IUiSelectHandler, bool>(node, true, static (h, v) => h.OnSelect(v), "OnSelect");
    }

    /// <summary>The topmost collider under a screen point, hit-tested now.</summary>
    public UiHit Raycast(Vector2 screen)
    {
        _raycaster.Raycast(Toolkit.Cameras, _colliders, screen, null, out var top, out _);
        return top;
    }

    /// <summary>
    /// Carries a screen point onto the z = 0 plane of <paramref name="node"/> (in the node's own space)
    /// along the event camera's view; false when no camera covers the point or the plane is edge-on.
    /// </summary>
    public bool ScreenToNodePlane(Node node, Vector2 screen, out Vector3 local)
    {
        local = default;
        var camera = EventCamera ?? TopCameraAt(screen);
        if (camera is null) return false;
        var origin = camera.ScreenToWorldPoint(screen);
        var dir = Vector3.TransformNormal(Vector3.UnitZ, camera.Node.LocalToWorld);
        if (!Matrix4x4.Invert(node.LocalToWorld, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        local = o - d * (o.Z / d.Z);
        return true;
    }

    private UiCamera? TopCameraAt(Vector2 screen)
    {
        UiCamera? best = null;
        var cameras = Toolkit.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            var px = c.PixelRect;
            if (screen.X < px.X || screen.Y < px.Y || screen.X > px.X + px.Width || screen.Y > px.Y + px.Height) continue;
            if (best is null || c.Depth > best.Depth) best = c;
        }
        return best;
    }

    // ----- the frame's processing -----

    internal void Process()
    {
        var input = _engine.Input;
        var pos = input.PointerPosition;
        bool moved = !_seenPointer || pos != _lastPointer;
        bool down = input.GetButtonDown(ScriptedGestures.Pointer);
        bool up = input.GetButtonUp(ScriptedGestures.Pointer);
        bool held = input.GetButton(ScriptedGestures.Pointer);
        float wheel = input.WheelDelta;
        ForgetLostNodes();

        if (moved || down || up || wheel != 0 || _collidersChanged)
        {
            PointerDelta = _seenPointer ? pos - _lastPointer : Vector2.Zero;
            PointerPosition = pos;
            _seenPointer = true;
            _collidersChanged = false;
            _raycaster.Raycast(Toolkit.Cameras, _colliders, pos, _pressing ? _pressed : null, out _hit, out _hitOutsideDragged);
            EventCamera = _hit.Camera ?? TopCameraAt(pos);

            if (!_pressing) UpdateHover(_hit.Node);
            if (_pressing && moved) Move(pos);
            // A release that ends an earlier press comes before a new press in the same frame; a press and
            // release that both fell inside this frame make a whole click.
            if (_pressing && up) Release();
            if (down) Press(pos);
            if (_pressing && up && !held) Release();
            if (wheel != 0) SendWheel(pos, wheel);
            _lastPointer = pos;
        }
        else
        {
            PointerDelta = Vector2.Zero;
        }

        if (_selected is not null && input.AnyKeyDown)
        {
            for (int i = 0; i < s_keys.Length && _selected is not null; i++)
                if (input.GetKeyDown(s_keys[i]))
                    UiNotify.Send<IUiKeyHandler, KeyCode>(_selected, s_keys[i], static (h, k) => h.OnKey(k), "OnKey");
        }
    }

    /// <summary>
    /// The wheel goes to the nearest node from the one under the pointer upwards that takes it; when none
    /// does (the pointer is over a gap between items, say), to the scroll view on top whose view the
    /// pointer is in.
    /// </summary>
    private void SendWheel(Vector2 pos, float wheel)
    {
        for (var n = _hit.Node; n is not null; n = n.Parent)
        {
            if (!UiNotify.Handles<IUiScrollHandler>(n)) continue;
            UiNotify.Send<IUiScrollHandler, float>(n, wheel, static (h, v) => h.OnScroll(v), "OnScroll");
            return;
        }
        UiScrollView? best = null;
        for (int i = 0; i < _scrollViews.Count; i++)
        {
            var sv = _scrollViews[i];
            var panel = sv.Panel;
            if (panel is null || !panel.IsActiveAndEnabled || !panel.HasClipRegion) continue;
            if (!ScreenToNodePlane(panel.Node, pos, out var local)) continue;
            var r = panel.FinalClipRegion;
            if (MathF.Abs(local.X - r.X) > r.Z * 0.5f || MathF.Abs(local.Y - r.Y) > r.W * 0.5f) continue;
            if (!UiRaycaster.InsideClipping(panel.Node, panel.Node.TransformPoint(local))) continue;
            if (best is null || panel.Depth > best.Panel!.Depth) best = sv;
        }
        best?.Scroll(wheel);
    }

    internal void AddScrollView(UiScrollView sv)
    {
        if (!_scrollViews.Contains(sv)) _scrollViews.Add(sv);
    }

    internal void RemoveScrollView(UiScrollView sv) => _scrollViews.Remove(sv);

    private void UpdateHover(Node? node)
    {
        if (ReferenceEquals(node, _hovered)) return;
        var old = _hovered;
        _hovered = node;
        UiNotify.Send<IUiHoverHandler, bool>(old, false, static (h, v) => h.OnHover(v), "OnHover");
        if (ReferenceEquals(_hovered, node))
            UiNotify.Send<IUiHoverHandler, bool>(node, true, static (h, v) => h.OnHover(v), "OnHover");
    }

    private void Press(Vector2 pos)
    {
        _pressing = true;
        _dragStarted = false;
        _dragTarget = null;
        _pressPosition = pos;
        _pressed = _hit.Node;
        if (!_hit.IsEmpty) LastTouchWorldPosition = _hit.WorldPoint;
        else if (EventCamera is not null) LastTouchWorldPosition = EventCamera.ScreenToWorldPoint(pos);
        Select(_pressed);
        UiNotify.Send<IUiPressHandler, bool>(_pressed, true, static (h, v) => h.OnPress(v), "OnPress");
    }

    private void Move(Vector2 pos)
    {
        if (_pressed is null) return;
        if (!_dragStarted && Vector2.Distance(pos, _pressPosition) > DragThreshold)
        {
            _dragStarted = true;
            UiNotify.Send<IUiDragHandler, int>(_pressed, 0, static (h, _) => h.OnDragStart(), "OnDragStart");
        }
        if (!_dragStarted || _pressed is null) return;
        if (PointerDelta != Vector2.Zero)
            UiNotify.Send<IUiDragHandler, Vector2>(_pressed, PointerDelta, static (h, d) => h.OnDrag(d), "OnDrag");
        var dragged = _pressed;
        if (dragged is null) return;
        var target = _hitOutsideDragged.Node;
        if (ReferenceEquals(target, _dragTarget)) return;
        var old = _dragTarget;
        _dragTarget = target;
        UiNotify.Send<IUiDragOverHandler, Node>(old, dragged, static (h, d) => h.OnDragOut(d), "OnDragOut");
        UiNotify.Send<IUiDragOverHandler, Node>(target, dragged, static (h, d) => h.OnDragOver(d), "OnDragOver");
    }

    private void Release()
    {
        var pressed = _pressed;
        bool dragged = _dragStarted;
        var target = _dragTarget;
        _pressing = false;
        _pressed = null;
        _dragStarted = false;
        _dragTarget = null;
        if (pressed is not null)
        {
            if (dragged)
            {
                if (target is not null && !_hitOutsideDragged.IsEmpty && ReferenceEquals(_hitOutsideDragged.Node, target))
                    UiNotify.Send<IUiDropHandler, Node>(target, pressed, static (h, d) => h.OnDrop(d), "OnDrop");
                UiNotify.Send<IUiDragOverHandler, Node>(target, pressed, static (h, d) => h.OnDragOut(d), "OnDragOut");
                UiNotify.Send<IUiDragHandler, int>(pressed, 0, static (h, _) => h.OnDragEnd(), "OnDragEnd");
            }
            UiNotify.Send<IUiPressHandler, bool>(pressed, false, static (h, v) => h.OnPress(v), "OnPress");
            if (!dragged && ReferenceEquals(_hit.Node, pressed) && pressed.ActiveInHierarchy) Click(pressed);
        }
        UpdateHover(_hit.Node);
    }

    private void Click(Node node)
    {
        LastTouchWorldPosition = _hit.WorldPoint;
        UiNotify.Send<IUiClickHandler, int>(node, 0, static (h, _) => h.OnClick(), "OnClick");
        if (!node.IsDestroyed) ClickChain.Invoke(node, "camera click");
        double now = _engine.Time.UnscaledTimeAsDouble;
        if (ReferenceEquals(_lastClicked, node) && now - _lastClickTime <= DoubleClickTime)
        {
            // A third click starts a new pair rather than making a second double click.
            _lastClicked = null;
            UiNotify.Send<IUiDoubleClickHandler, int>(node, 0, static (h, _) => h.OnDoubleClick(), "OnDoubleClick");
        }
        else
        {
            _lastClicked = node;
            _lastClickTime = now;
        }
    }

    /// <summary>Drops nodes that were destroyed or deactivated since the last frame; they get no more events.</summary>
    private void ForgetLostNodes()
    {
        if (Lost(_hovered)) _hovered = null;
        if (Lost(_dragTarget)) _dragTarget = null;
        if (Lost(_selected)) _selected = null;
        if (Lost(_lastClicked)) _lastClicked = null;
        if (Lost(_pressed))
        {
            // The press goes on (so its release is not taken for a new click) but reaches nobody.
            _pressed = null;
        }
    }

    private static bool Lost(Node? n) => n is not null && (n.IsDestroyed || !n.ActiveInHierarchy);

    private sealed class Phase : IFrameSystem
    {
        private readonly UiEventSystem _system;

        public Phase(UiEventSystem system) => _system = system;

        public void Tick(Engine engine) => _system.Process();
    }
}
