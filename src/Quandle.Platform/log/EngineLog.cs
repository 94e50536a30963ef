namespace Quandle.Platform.Log;

/// <summary>
/// The log of one engine: a level filter, sinks, and a message event for listeners (the debug console).
/// Exceptions always pass the filter, like errors. Safe to call from any thread: the sinks write on the
/// thread that logged, while the listeners, which touch the scene and the scripts, hear each line on the
/// main thread, when the frame loop hands the waiting lines over (<see cref="DeliverPending"/>), in the
/// order the sinks got them.
/// </summary>
public sealed class EngineLog
{
    public delegate void MessageHandler(string message, string stackTrace, LogLevel level);

    /// <summary>Lines that wait for the frame loop at most; beyond them listeners are told how many they missed.</summary>
    public const int MaxWaitingLines = 100_000;

    // Guards the sinks and the waiting lines, so that both see one order.
    private readonly object _sinkLock = new();
    private readonly List<ILogSink> _sinks = new();
    private readonly TextLogSink _stderr = new(() => Console.Error);
    private Queue<Line> _waiting = new();
    private Queue<Line> _handing = new(); // main thread only
    private int _missed;
    private MessageHandler[] _listeners = [];

    /// <summary>A log that writes to standard error.</summary>
    public EngineLog() => _sinks.Add(_stderr);

    /// <summary>
    /// Raised for every message that passes the filter while someone listens, on the main thread when
    /// the frame loop hands the lines over (a line logged while listening comes with the next frame).
    /// </summary>
    public event MessageHandler? MessageReceived
    {
        add
        {
            if (value is null) return;
            lock (_sinkLock) _listeners = [.. _listeners, value];
        }
        remove
        {
            lock (_sinkLock)
            {
                int i = Array.LastIndexOf(_listeners, value);
                if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
            }
        }
    }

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
            if (_listeners.Length == 0) return;
            if (_waiting.Count < MaxWaitingLines) _waiting.Enqueue(new Line(message, stackTrace, level));
            else _missed++;
        }
    }

    /// <summary>
    /// Hands the lines logged since the last call to the listeners, in order; the frame loop calls it on
    /// the main thread once a frame. A listener that throws is reported to the sinks and the others go on.
    /// </summary>
    public void DeliverPending()
    {
        int missed;
        lock (_sinkLock)
        {
            if (_waiting.Count == 0 && _missed == 0) return;
            (_waiting, _handing) = (_handing, _waiting);
            missed = _missed;
            _missed = 0;
        }
        while (_handing.TryDequeue(out var line)) Tell(line.Message, line.StackTrace, line.Level);
        if (missed > 0) Tell($"engine log: {missed} lines did not reach the listeners, more than {MaxWaitingLines} waited for the frame loop", string.Empty, LogLevel.Warning);
    }

    private void Tell(string message, string stackTrace, LogLevel level)
    {
        // The array is replaced, never changed, when listeners come and go: walking it allocates nothing.
        var listeners = Volatile.Read(ref _listeners);
        foreach (var listener in listeners)
        {
            try
            {
                listener(message, stackTrace, level);
            }
            catch (System.Exception ex)
            {
                // To the sinks only: told to the listeners, a listener that always fails would never stop.
                lock (_sinkLock)
                    foreach (var sink in _sinks) sink.Write(LogLevel.Exception, $"log listener failed: {ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? string.Empty);
            }
        }
    }

    public void AddSink(ILogSink sink)
    {
        lock (_sinkLock) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_sinkLock) _sinks.Remove(sink);
    }

    private readonly record struct Line(string Message, string StackTrace, LogLevel Level);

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
