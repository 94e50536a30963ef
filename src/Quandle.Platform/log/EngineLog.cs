namespace Quandle.Platform.Log;

/// <summary>
/// The engine log: a level filter, a message event for listeners (the debug console), and sinks.
/// Exceptions always pass the filter, like errors.
/// </summary>
public static class EngineLog
{
    public delegate void MessageHandler(string message, string stackTrace, LogLevel level);

    private static readonly object s_sinkLock = new();
    private static readonly List<ILogSink> s_sinks = new() { new StderrLogSink() };

    /// <summary>Raised for every message that passes the filter, on the thread that logged it.</summary>
    public static event MessageHandler? MessageReceived;

    /// <summary>The least severe kind that is still written; Info passes everything.</summary>
    public static LogLevel Filter { get; set; } = LogLevel.Info;

    public static bool Passes(LogLevel level) => level == LogLevel.Exception || level <= Filter;

    public static void Info(string message) => Write(LogLevel.Info, message, string.Empty);

    public static void Warning(string message) => Write(LogLevel.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogLevel.Error, message, string.Empty);

    public static void Exception(Exception ex, string? context = null)
    {
        string msg = context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}: {ex.GetType().Name}: {ex.Message}";
        Write(LogLevel.Exception, msg, ex.StackTrace ?? string.Empty);
    }

    public static void Write(LogLevel level, string message, string stackTrace)
    {
        if (!Passes(level)) return;
        lock (s_sinkLock)
        {
            foreach (var sink in s_sinks) sink.Write(level, message, stackTrace);
        }
        MessageReceived?.Invoke(message, stackTrace, level);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_sinkLock) s_sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_sinkLock) s_sinks.Remove(sink);
    }

    /// <summary>Turns the stderr sink on or off (tests keep their output readable).</summary>
    public static bool StderrEnabled
    {
        get => StderrLogSink.Enabled;
        set => StderrLogSink.Enabled = value;
    }
}
