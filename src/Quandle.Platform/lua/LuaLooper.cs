using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Lua;

/// <summary>
/// The per-frame driver: delivers the engine's ticks to the scripts through the global functions the binding
/// layer's start-up script defines: <c>Update(deltaTime, unscaledDeltaTime)</c> every frame,
/// <c>LateUpdate()</c> after the updates and <c>FixedUpdate(fixedDeltaTime)</c> every fixed step. A missing
/// function is skipped; an error is logged and the next tick runs as usual.
/// </summary>
public sealed class LuaLooper : Component
{
    private static readonly CopiedSettings<LuaLooper> s_copied = CopiedSettings.Of<LuaLooper>()
        .Value(nameof(Vm), (from, to) => to.Vm = from.Vm);

    protected internal override CopiedSettings Copied => s_copied;

    private LuaVm? _vm;
    private LuaFunction? _update, _lateUpdate, _fixedUpdate;

    public LuaVm? Vm
    {
        get => _vm;
        set
        {
            ReleaseHandles();
            _vm = value;
            if (value is null) return;
            _update = value.GetFunction("Update", logMiss: false);
            _lateUpdate = value.GetFunction("LateUpdate", logMiss: false);
            _fixedUpdate = value.GetFunction("FixedUpdate", logMiss: false);
        }
    }

    protected override void Update()
    {
        _vm?.Functions.DrainReleases();
        var f = _update;
        if (f is null || !Usable()) return;
        try { f.Call(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime); }
        catch (LuaException e) { Report("Update", e); }
    }

    protected override void LateUpdate()
    {
        var f = _lateUpdate;
        if (f is null || !Usable()) return;
        try { f.Call(); }
        catch (LuaException e) { Report("LateUpdate", e); }
    }

    protected override void FixedUpdate()
    {
        var f = _fixedUpdate;
        if (f is null || !Usable()) return;
        try { f.Call(Engine.Time.FixedDeltaTime); }
        catch (LuaException e) { Report("FixedUpdate", e); }
    }

    protected override void OnDestroy() => ReleaseHandles();

    private bool Usable() => _vm is { IsDisposed: false };

    // The VM's log, where its coroutines report too.
    private void Report(string tick, LuaException e) =>
        (_vm?.Log ?? Engine.Log).Write(LogLevel.Error, $"Lua {tick}: {e.Message}", e.LuaTraceback ?? string.Empty);

    private void ReleaseHandles()
    {
        if (_vm is { IsDisposed: false })
        {
            _update?.Dispose();
            _lateUpdate?.Dispose();
            _fixedUpdate?.Dispose();
        }
        _update = _lateUpdate = _fixedUpdate = null;
    }
}
