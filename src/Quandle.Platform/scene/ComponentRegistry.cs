namespace Quandle.Platform.Scene;

/// <summary>Keeps the engine's per-phase lists of live components and the components waiting for Start.</summary>
internal sealed class ComponentRegistry
{
    private const int UpdateSlot = 0, LateSlot = 1, FixedSlot = 2, PauseSlot = 3;
    private readonly List<Component> _awaitingStart = new();
    private readonly List<Component> _startBatch = new();

    public TickList Updates { get; } = new(UpdateSlot);
    public TickList LateUpdates { get; } = new(LateSlot);
    public TickList FixedUpdates { get; } = new(FixedSlot);
    public TickList PauseListeners { get; } = new(PauseSlot);

    public int Registered { get; private set; }

    public void Register(Component c) => Registered++;

    public void Unregister(Component c)
    {
        Delist(c);
        Registered--;
    }

    public void Enlist(Component c)
    {
        if (!c.Started && !c.AwaitingStart)
        {
            c.AwaitingStart = true;
            _awaitingStart.Add(c);
        }
        if (c.Traits.HasUpdate) Updates.Add(c);
        if (c.Traits.HasLateUpdate) LateUpdates.Add(c);
        if (c.Traits.HasFixedUpdate) FixedUpdates.Add(c);
        if (c.Traits.HasPause) PauseListeners.Add(c);
    }

    public void Delist(Component c)
    {
        Updates.Remove(c);
        LateUpdates.Remove(c);
        FixedUpdates.Remove(c);
        PauseListeners.Remove(c);
    }

    /// <summary>Runs Start for every live component enlisted before this call; later ones wait for the next frame.</summary>
    public void RunPendingStarts()
    {
        if (_awaitingStart.Count == 0) return;
        _startBatch.AddRange(_awaitingStart);
        _awaitingStart.Clear();
        foreach (var c in _startBatch)
        {
            c.AwaitingStart = false;
            if (c.IsDestroyed || c.Started) continue;
            if (!c.Live) continue; // it re-enters the queue when it goes live again
            c.InvokeStart();
        }
        _startBatch.Clear();
    }

    public void Compact()
    {
        Updates.Compact();
        LateUpdates.Compact();
        FixedUpdates.Compact();
        PauseListeners.Compact();
    }
}
