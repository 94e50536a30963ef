using Quandle.Platform.Log;

namespace Framework;

/// <summary>
/// The shell's own log rule (the one <c>XDebug</c> gives the scripts): info lines only while the shell's
/// <c>AppConfig.IsDebug</c> is on, errors always. Safe from any thread, as the engine log is.
/// </summary>
public sealed class DebugLog
{
    private readonly RunSettings _config;

    public DebugLog(EngineLog log, RunSettings config)
    {
        Engine = log;
        _config = config;
    }

    public EngineLog Engine { get; }

    public void Info(string message)
    {
        if (_config.IsDebug) Engine.Info(message);
    }

    public void Error(string message) => Engine.Error(message);
}
