using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Turns the events that reach a node into calls of handler slots. Each slot is a chain: adding appends
/// (the same handler added twice is called twice), and a slot is emptied as a whole. Every handler gets the
/// listener's node first. The slots are called only while the node's box collider is enabled, so switching
/// the collider off silences them without removing them. Destroying the node drops every slot.
/// </summary>
public sealed class UiEventListener : Component,
    IUiPressHandler, IUiClickHandler, IUiDoubleClickHandler, IUiHoverHandler, IUiSelectHandler,
    IUiDragHandler, IUiDragOverHandler, IUiDropHandler, IUiScrollHandler, IUiKeyHandler
{
    public UiHandlerChain<Action<Node>> Click { get; } = new();
    public UiHandlerChain<Action<Node>> DoubleClick { get; } = new();
    /// <summary>Called with true when the touch goes down on the node, false when it is released.</summary>
    public UiHandlerChain<Action<Node, bool>> Press { get; } = new();
    public UiHandlerChain<Action<Node, bool>> Hover { get; } = new();
    /// <summary>Called with true when the node becomes the selected node, false when it loses that.</summary>
    public UiHandlerChain<Action<Node, bool>> Select { get; } = new();
    public UiHandlerChain<Action<Node>> DragStart { get; } = new();
    /// <summary>Called with the drag movement of the step, in screen pixels.</summary>
    public UiHandlerChain<Action<Node, Vector2>> Drag { get; } = new();
    public UiHandlerChain<Action<Node>> DragEnd { get; } = new();
    /// <summary>A drag that started on another node came over this one; called with this node.</summary>
    public UiHandlerChain<Action<Node>> DragOver { get; } = new();
    public UiHandlerChain<Action<Node>> DragOut { get; } = new();
    /// <summary>A drag from another node was released here; called with this node and the dragged one.</summary>
    public UiHandlerChain<Action<Node, Node>> Drop { get; } = new();
    public UiHandlerChain<Action<Node, float>> Scroll { get; } = new();
    public UiHandlerChain<Action<Node, KeyCode>> Key { get; } = new();

    /// <summary>The node's event listener, added when it has none.</summary>
    public static UiEventListener Get(Node node) => node.GetComponent<UiEventListener>() ?? node.AddComponent<UiEventListener>();

    private bool ColliderOn => Node.GetComponent<UiBoxCollider>() is { Enabled: true };

    void IUiPressHandler.OnPress(bool pressed)
    {
        if (ColliderOn) Press.Invoke(Node, pressed, "press");
    }

    void IUiClickHandler.OnClick()
    {
        if (ColliderOn) Click.Invoke(Node, "click");
    }

    void IUiDoubleClickHandler.OnDoubleClick()
    {
        if (ColliderOn) DoubleClick.Invoke(Node, "double click");
    }

    void IUiHoverHandler.OnHover(bool isOver)
    {
        if (ColliderOn) Hover.Invoke(Node, isOver, "hover");
    }

    void IUiSelectHandler.OnSelect(bool selected)
    {
        if (ColliderOn) Select.Invoke(Node, selected, "select");
    }

    void IUiDragHandler.OnDragStart()
    {
        if (ColliderOn) DragStart.Invoke(Node, "drag start");
    }

    void IUiDragHandler.OnDrag(Vector2 delta)
    {
        if (ColliderOn) Drag.Invoke(Node, delta, "drag");
    }

    void IUiDragHandler.OnDragEnd()
    {
        if (ColliderOn) DragEnd.Invoke(Node, "drag end");
    }

    void IUiDragOverHandler.OnDragOver(Node dragged)
    {
        if (ColliderOn) DragOver.Invoke(Node, "drag over");
    }

    void IUiDragOverHandler.OnDragOut(Node dragged)
    {
        if (ColliderOn) DragOut.Invoke(Node, "drag out");
    }

    void IUiDropHandler.OnDrop(Node dragged)
    {
        if (ColliderOn) Drop.Invoke(Node, dragged, "drop");
    }

    void IUiScrollHandler.OnScroll(float delta)
    {
        if (ColliderOn) Scroll.Invoke(Node, delta, "scroll");
    }

    void IUiKeyHandler.OnKey(KeyCode key)
    {
        if (ColliderOn) Key.Invoke(Node, key, "key");
    }

    protected override void OnDestroy()
    {
        Click.Clear(); DoubleClick.Clear(); Press.Clear(); Hover.Clear(); Select.Clear();
        DragStart.Clear(); Drag.Clear(); DragEnd.Clear(); DragOver.Clear(); DragOut.Clear();
        Drop.Clear(); Scroll.Clear(); Key.Clear();
    }
}
