using Quandle.Platform.App;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Render;
using Quandle.Platform.Storage;
using Quandle.Platform.Time;

namespace Quandle.Platform.Scene;

/// <summary>What an engine is built from; anything left empty gets the headless default.</summary>
public sealed class EngineOptions
{
    public IClock? Clock { get; init; }
    public IRenderer? Renderer { get; init; }
    public IInputSource? Input { get; init; }
    public IClipboard? Clipboard { get; init; }
    public IScreen? Screen { get; init; }
    public AppEnvironment? App { get; init; }
    public SettingsStore? Settings { get; init; }
    public EngineLog? Log { get; init; }
    /// <summary>Where the start-up steps are timed; off when not given.</summary>
    public StartupTrace? StartupTrace { get; init; }
}
