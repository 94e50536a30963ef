using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// A card the player drags: it follows the finger and tells its call-back true when a drag begins and false when it
/// ends, only on a change of state.
/// </summary>
public sealed class UIDragPoker : UIBaseDrag
{
    public delegate void OnDragState(bool state);

    private OnDragState? _callback;
    private bool _dragState;

    /// <summary>Whether the card is being dragged.</summary>
    public bool dragState => _dragState;

    /// <summary>Finds the node's card drag or adds one, and makes <paramref name="callback"/> its call-back (the previous one is let go).</summary>
    public static UIDragPoker Create(Node node, OnDragState? callback)
    {
        var poker = node.GetComponent<UIDragPoker>() ?? node.AddComponent<UIDragPoker>();
        poker.SetCallback(callback);
        poker._dragState = false;
        return poker;
    }

    /// <summary>Lets the call-back go and switches the collider off; with <paramref name="destroy"/> the component goes at once.</summary>
    public void Destroy(bool destroy)
    {
        SetCallback(null);
        var collider = Node.GetComponent<Quandle.Platform.Ui.UiBoxCollider>();
        if (collider is not null) collider.Enabled = false;
        if (destroy) Engine.DestroyImmediate(this);
    }

    public override void OnDragStart()
    {
        if (_dragState) return;
        _dragState = true;
        _callback?.Invoke(true);
    }

    public override void OnDragEnd()
    {
        if (!_dragState) return;
        _dragState = false;
        _callback?.Invoke(false);
    }

    // A card taken away under the finger (its node hidden, the component switched off) is let go.
    protected override void OnDisable() => OnDragEnd();

    protected override void OnDestroy() => SetCallback(null);

    private void SetCallback(OnDragState? callback)
    {
        var old = _callback;
        _callback = callback;
        if (old is not null && !ReferenceEquals(old, callback)) LuaDelegates.Release(old);
    }
}
