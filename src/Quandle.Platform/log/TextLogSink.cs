namespace Quandle.Platform.Log;

/// <summary>
/// Writes each message as one line, prefixed by its level letter ("[E] ..."). The stack that came with a message
/// (a .NET exception's, a script error's Lua traceback) follows it only when <see cref="StackTraces"/> is on: a
/// game maker reads the message, the shell's developer the stack (the executable's --debug).
/// </summary>
public sealed class TextLogSink : ILogSink
{
    private readonly Func<TextWriter> _writer;
    private volatile bool _enabled = true;
    private volatile bool _stackTraces;

    /// <param name="writer">The writer of each line, asked for every message (so that <c>Console.Error</c> may be redirected).</param>
    public TextLogSink(Func<TextWriter> writer) => _writer = writer;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    public bool StackTraces { get => _stackTraces; set => _stackTraces = value; }

    public void Write(LogLevel level, string message, string stackTrace)
    {
        if (!_enabled) return;
        var writer = _writer();
        writer.WriteLine($"[{Letter(level)}] {message}");
        if (_stackTraces && stackTrace.Length > 0) writer.WriteLine(stackTrace.TrimEnd('\n'));
    }

    public static char Letter(LogLevel level) => level switch
    {
        LogLevel.Error or LogLevel.Exception or LogLevel.Assert => 'E',
        LogLevel.Warning => 'W',
        _ => 'I',
    };
}
