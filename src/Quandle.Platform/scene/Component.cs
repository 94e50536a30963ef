using System.Collections;
using Quandle.Platform.Tasks;

namespace Quandle.Platform.Scene;

/// <summary>
/// Behaviour attached to a node. Subclasses override the call-backs they need; the engine only ticks
/// a component for the per-frame call-backs its type actually overrides.
/// Order: Awake (when created, or on first activation), OnEnable, Start (before the first frame the
/// component is live), Update / LateUpdate / FixedUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    private Node? _node;
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool AwaitingStart; // queued for Start; keeps the queue free of duplicates without a search
    internal bool Live; // awake, enabled and on an active node
    internal readonly int[] TickSlots = { -1, -1, -1, -1 };
    internal ComponentTraits Traits = null!;

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    public Engine Engine => Node.Engine;

    public override string Name
    {
        get => _node?.Name ?? GetType().Name;
        set { if (_node is not null) _node.Name = value; }
    }

    /// <summary>Disabled components get no per-frame call-backs but keep their frame tasks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_node is null || !_node.ActiveInHierarchy || !Awoken || IsDestroyed) return;
            if (value) GoLive(); else GoDormant();
        }
    }

    public bool IsActiveAndEnabled => Live;

    /// <summary>
    /// The settings a copy of the node takes over from this component (none here): a type with settings names
    /// them, after its base type's, see <see cref="CopiedSettings"/>. The enabled flag is copied apart.
    /// </summary>
    protected internal virtual CopiedSettings Copied => CopiedSettings.None;

    // ----- call-backs -----

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    internal void InvokeStart() { Started = true; Engine.Guard(this, nameof(Start), static c => c.Start()); }
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokePause(bool paused) => OnApplicationPause(paused);

    // ----- frame tasks and delayed calls -----

    /// <summary>Starts a frame task owned by this component; its first step runs now.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        if (IsDestroyed || IsDestroyPending) throw new InvalidOperationException($"cannot start a task on destroyed {GetType().Name}");
        if (!Node.ActiveInHierarchy) throw new InvalidOperationException($"cannot start a task on '{Node.Name}': the node is inactive");
        return Engine.Tasks.Start(this, routine);
    }

    public void StopTask(FrameTask? task)
    {
        if (task is not null && task.Owner == this) Engine.Tasks.Stop(task);
    }

    public void StopAllTasks() => _node?.Engine.Tasks.StopAllOf(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds under a name that can cancel it.</summary>
    public void Invoke(string name, float delay, Action action) => Engine.DelayedCalls.Add(this, name, delay, -1, action);

    public void InvokeRepeating(string name, float delay, float interval, Action action) =>
        Engine.DelayedCalls.Add(this, name, delay, interval, action);

    public void CancelInvoke(string name) => _node?.Engine.DelayedCalls.Cancel(this, name);

    public void CancelInvoke() => _node?.Engine.DelayedCalls.CancelAll(this);

    public bool IsInvoking(string name) => _node is not null && _node.Engine.DelayedCalls.IsPending(this, name);

    // ----- engine side -----

    internal void Attach(Node node)
    {
        if (_node is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_node.Name}'");
        _node = node;
        Traits = ComponentTraits.Of(GetType());
    }

    internal void OnNodeActivated()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Engine.Guard(this, nameof(Awake), static c => c.Awake());
            if (IsDestroyed || !_node!.ActiveInHierarchy) return;
        }
        if (_enabled) GoLive();
    }

    internal void OnNodeDeactivated()
    {
        if (IsDestroyed) return;
        if (Live) GoDormant();
        Engine.Tasks.StopAllOf(this);
    }

    private void GoLive()
    {
        if (Live) return;
        Live = true;
        Engine.Components.Enlist(this);
        Engine.Guard(this, nameof(OnEnable), static c => c.OnEnable());
    }

    private void GoDormant()
    {
        if (!Live) return;
        Live = false;
        Engine.Components.Delist(this);
        Engine.Guard(this, nameof(OnDisable), static c => c.OnDisable());
    }

    internal void DestroyInternal(bool fromNode)
    {
        if (IsDestroyed) return;
        var engine = Engine;
        if (Live) GoDormant();
        if (Awoken) engine.Guard(this, nameof(OnDestroy), static c => c.OnDestroy());
        engine.Tasks.StopAllOf(this);
        engine.DelayedCalls.CancelAll(this);
        engine.Components.Unregister(this);
        if (!fromNode) _node!.RemoveComponentEntry(this);
        IsDestroyed = true;
    }
}
