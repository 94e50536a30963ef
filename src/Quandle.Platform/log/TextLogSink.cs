namespace Quandle.Platform.Log;

/// <summary>Writes each message as one line to standard error, prefixed by its level letter.</summary>
internal sealed class StderrLogSink : ILogSink
{
    private volatile bool _enabled = true;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    public void Write(LogLevel level, string message, string stackTrace)
    {
        if (!_enabled) return;
        char letter = level switch
        {
            LogLevel.Error or LogLevel.Exception or LogLevel.Assert => 'E',
            LogLevel.Warning => 'W',
            _ => 'I',
        };
        Console.Error.WriteLine($"[{letter}] {message}");
        if (level == LogLevel.Exception && stackTrace.Length > 0) Console.Error.WriteLine(stackTrace);
    }
}
