namespace Quandle.DemoServer;

/// <summary>The server's log: one time-stamped line per event, to one writer.</summary>
public sealed class ServerLog
{
    private readonly TextWriter? _writer;
    private readonly object _gate = new();

    public ServerLog(TextWriter? writer) => _writer = writer;

    public void Line(string message)
    {
        if (_writer is null) return;
        lock (_gate)
        {
            _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {message}");
            _writer.Flush();
        }
    }
}
