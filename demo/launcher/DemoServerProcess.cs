using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Quandle.DemoLauncher;

/// <summary>What became of a started server while its caller waited for it.</summary>
public enum DemoServerReadiness
{
    Ready,
    /// <summary>It ended before it said it was ready.</summary>
    Ended,
    /// <summary>It is still running, but did not say it was ready in time.</summary>
    NotReady,
}

/// <summary>
/// The demo game server in a child process: started with <see cref="DemoServerStartInfo"/>, ready once it
/// prints its ready line (which names the ports it took), and stopped on dispose: a polite stop first
/// (SIGTERM: it closes its connections and says "demo server stopped"), then a forced one. What it prints goes
/// to its log file, or is kept in memory.
/// </summary>
public sealed partial class DemoServerProcess : IDisposable
{
    private const string ReadyText = "demo server ready";

    private readonly Process _process;
    private readonly DemoServerStartInfo _start;
    private readonly string? _throwAwayData;
    private readonly StringBuilder _output = new();
    private readonly StreamWriter? _log;
    private readonly TaskCompletionSource<string?> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _disposed;
    private bool _logClosed;

    private DemoServerProcess(Process process, DemoServerStartInfo start, string? throwAwayData, StreamWriter? log)
    {
        _process = process;
        _start = start;
        _throwAwayData = throwAwayData;
        _log = log;
    }

    /// <summary>The line the server printed when it became ready; empty before.</summary>
    public string ReadyLine { get; private set; } = string.Empty;

    /// <summary>The TCP port it listens on (the one asked for, or the free one it took); 0 until it is ready.</summary>
    public int TcpPort { get; private set; }

    /// <summary>The HTTP and WebSocket port it listens on; 0 until it is ready.</summary>
    public int HttpPort { get; private set; }

    /// <summary>What the server printed so far, when it has no log file.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the server process; it is not ready yet (<see cref="WaitUntilReady"/>).</summary>
    /// <exception cref="InvalidOperationException">dotnet did not start.</exception>
    /// <exception cref="System.ComponentModel.Win32Exception">dotnet is not there.</exception>
    public static DemoServerProcess Start(DemoServerStartInfo start)
    {
        string? throwAway = start.DataFolder is null ? Directory.CreateTempSubdirectory("quandle-demo-server-").FullName : null;
        string data = start.DataFolder ?? throwAway!;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in start.Arguments(data)) psi.ArgumentList.Add(a);
        StreamWriter? log = null;
        Process process;
        try
        {
            if (start.LogFile is not null) log = new StreamWriter(start.LogFile, append: false) { AutoFlush = true };
            process = Process.Start(psi) ?? throw new InvalidOperationException("the process did not start");
        }
        catch
        {
            log?.Dispose();
            DeleteFolder(throwAway);
            throw;
        }
        var server = new DemoServerProcess(process, start, throwAway, log);
        process.OutputDataReceived += (_, e) => server.OutputLine(e.Data);
        process.ErrorDataReceived += (_, e) => server.Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Waits until the server is ready, has ended, or <paramref name="timeout"/> has passed.</summary>
    public DemoServerReadiness WaitUntilReady(TimeSpan timeout)
    {
        if (!_ready.Task.Wait(timeout)) return DemoServerReadiness.NotReady;
        if (_ready.Task.Result is null)
        {
            _process.WaitForExit(); // its output has ended: the exit code follows
            return DemoServerReadiness.Ended;
        }
        return DemoServerReadiness.Ready;
    }

    /// <summary>Starts the server and waits until it is ready; a server that is not ready is stopped and the reason thrown, with what it printed.</summary>
    public static DemoServerProcess StartReady(DemoServerStartInfo start, TimeSpan timeout)
    {
        var server = Start(start);
        try
        {
            switch (server.WaitUntilReady(timeout))
            {
                case DemoServerReadiness.Ended:
                    throw new InvalidOperationException("the demo server ended before it was ready:\n" + server.Output);
                case DemoServerReadiness.NotReady:
                    throw new TimeoutException($"the demo server was not ready within {timeout.TotalSeconds:0} s:\n" + server.Output);
            }
            if (!PortsOf().IsMatch(server.ReadyLine)) throw new InvalidOperationException("the demo server's ready line names no ports: " + server.ReadyLine);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    private void OutputLine(string? line)
    {
        if (line is null)
        {
            _ready.TrySetResult(null);
            return;
        }
        Line(line);
        if (_ready.Task.IsCompleted || !line.Contains(ReadyText, StringComparison.Ordinal)) return;
        var ports = PortsOf().Match(line);
        if (ports.Success)
        {
            TcpPort = int.Parse(ports.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            HttpPort = int.Parse(ports.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        ReadyLine = line;
        _ready.TrySetResult(line);
    }

    private void Line(string? line)
    {
        if (line is null) return;
        if (_log is null)
        {
            lock (_output) _output.AppendLine(line);
            return;
        }
        lock (_log)
        {
            if (!_logClosed) _log.WriteLine(line);
        }
    }

    /// <summary>Stops the server: a polite stop first (it closes its connections), then a forced one. Its exit code and output stay readable.</summary>
    public void Stop()
    {
        lock (_process)
        {
            try
            {
                if (!_process.HasExited)
                {
                    if (!OperatingSystem.IsWindows()) _ = kill(_process.Id, SIGTERM);
                    if (OperatingSystem.IsWindows() || !_process.WaitForExit(_start.StopTimeout)) _process.Kill(entireProcessTree: true);
                }
                _process.WaitForExit();
            }
            catch (InvalidOperationException)
            {
                // it had already gone
            }
        }
    }

    /// <summary>Stops the server (<see cref="Stop"/>) and lets go of it; a throw-away data folder goes with it.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            Stop();
        }
        finally
        {
            if (_log is not null)
            {
                lock (_log)
                {
                    _logClosed = true;
                    _log.Dispose();
                }
            }
            _process.Dispose();
            DeleteFolder(_throwAwayData);
        }
    }

    private static void DeleteFolder(string? folder)
    {
        if (folder is null) return;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"tcp=(\d+) http=(\d+)")]
    private static partial Regex PortsOf();

    private const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
