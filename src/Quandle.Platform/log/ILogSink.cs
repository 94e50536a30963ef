namespace Quandle.Platform.Log;

public interface ILogSink
{
    void Write(LogLevel level, string message, string stackTrace);
}
