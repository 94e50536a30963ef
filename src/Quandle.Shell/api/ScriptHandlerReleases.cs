using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>
/// Gives back the references of script handlers taken out of their slots, after the frame's late updates. A
/// slot being called goes over its entries as they were when the call began, so a handler that removes a later
/// one of the same slot must not leave that one's function released before its turn: until the frame's
/// dispatches are over, a removed handler still holds its function.
/// </summary>
internal sealed class ScriptHandlerReleases : IFrameSystem
{
    private readonly List<Delegate> _pending = new();
    private Delegate[] _draining = Array.Empty<Delegate>();

    public static void Release(Engine engine, Delegate handler) => engine.Services.GetOrAdd(engine, Create)._pending.Add(handler);

    /// <summary>Handlers waiting for the end of the frame's dispatches.</summary>
    public static int Pending(Engine engine) => engine.Services.Find<ScriptHandlerReleases>()?._pending.Count ?? 0;

    private static ScriptHandlerReleases Create(Engine engine)
    {
        var r = new ScriptHandlerReleases();
        engine.AddSystem(FramePhase.LateUpdate, r);
        return r;
    }

    public void Tick(Engine engine)
    {
        if (_pending.Count == 0) return;
        if (_draining.Length < _pending.Count) _draining = new Delegate[_pending.Count];
        int n = _pending.Count;
        _pending.CopyTo(_draining);
        _pending.Clear();
        for (int i = 0; i < n; i++)
        {
            LuaDelegates.Release(_draining[i]);
            _draining[i] = null!;
        }
    }
}
