namespace Quandle.Platform.Log;

/// <summary>Message kinds of the engine log, most severe first; the filter passes kinds at or above its own.</summary>
public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}
