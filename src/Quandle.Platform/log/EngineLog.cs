namespace Quandle.Platform.Log;

/// <summary>
/// The log of one engine: a level filter, a message event for listeners (the debug console), and sinks.
/// Exceptions always pass the filter, like errors. Safe to call from any thread; the event is raised on
/// the thread that logged.
/// </summary>
public sealed class EngineLog
{
    public delegate void MessageHandler(string message, string stackTrace, LogLevel level);

    private readonly object _sinkLock = new();
    private readonly List<ILogSink> _sinks = new();
    private readonly TextLogSink _stderr = new(() => Console.Error);

    /// <summary>A log that writes to standard error.</summary>
    public EngineLog() => _sinks.Add(_stderr);

    /// <summary>Raised for every message that passes the filter, on the thread that logged it.</summary>
    public event MessageHandler? MessageReceived;

    /// <summary>The least severe kind that is still written; Info passes everything.</summary>
    public LogLevel Filter { get; set; } = LogLevel.Info;

    public bool Passes(LogLevel level) => level == LogLevel.Exception || level <= Filter;

    public void Info(string message) => Write(LogLevel.Info, message, string.Empty);

    public void Warning(string message) => Write(LogLevel.Warning, message, string.Empty);

    public void Error(string message) => Write(LogLevel.Error, message, string.Empty);

    /// <summary>
    /// Logs an exception: its type and message (a script error's message alone: it is Lua's text, which names the
    /// script and line), with its stack, and a script error's Lua traceback before that.
    /// </summary>
    public void Exception(Exception ex, string? context = null)
    {
        string text = ex is Lua.LuaException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
        string msg = context is null ? text : $"{context}: {text}";
        string stack = ex.StackTrace ?? string.Empty;
        if (ex is Lua.LuaException { LuaTraceback: { Length: > 0 } traceback }) stack = traceback + "\n" + stack;
        Write(LogLevel.Exception, msg, stack);
    }

    public void Write(LogLevel level, string message, string stackTrace)
    {
        if (!Passes(level)) return;
        lock (_sinkLock)
        {
            foreach (var sink in _sinks) sink.Write(level, message, stackTrace);
        }
        MessageReceived?.Invoke(message, stackTrace, level);
    }

    public void AddSink(ILogSink sink)
    {
        lock (_sinkLock) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_sinkLock) _sinks.Remove(sink);
    }

    /// <summary>Turns the stderr sink on or off (tests keep their output readable).</summary>
    public bool StderrEnabled
    {
        get => _stderr.Enabled;
        set => _stderr.Enabled = value;
    }

    /// <summary>Whether the stderr sink writes the stacks that come with messages (off unless asked: the executable's --debug).</summary>
    public bool StderrStackTraces
    {
        get => _stderr.StackTraces;
        set => _stderr.StackTraces = value;
    }
}
