using System.Diagnostics;
using System.Text;

namespace Quandle.Bench.Net;

/// <summary>
/// The demo game server in a process of its own (so that its threads and collections do not weigh on
/// the client measured here), on free loopback ports, with streaming on and a throw-away data folder.
/// </summary>
internal sealed class DemoServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _dataDir;

    private DemoServerProcess(Process process, string dataDir, int tcpPort)
    {
        _process = process;
        _dataDir = dataDir;
        TcpPort = tcpPort;
    }

    public int TcpPort { get; }

    public static DemoServerProcess Start()
    {
        string dll = typeof(Quandle.DemoServer.DemoServer).Assembly.Location;
        string dataDir = Directory.CreateTempSubdirectory("quandle-bench-server-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--tcp-port", "0", "--http-port", "0", "--bind", "127.0.0.1", "--data", dataDir, "--bots", "0", "--stream" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the demo server");
        var output = new StringBuilder();
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { ready.TrySetException(new InvalidOperationException("the demo server ended before it was ready:\n" + output)); return; }
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("demo server ready", StringComparison.Ordinal)) ready.TrySetResult(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException("the demo server was not ready within 30 s:\n" + output);
        }
        int port = int.Parse(ready.Task.Result.Split("tcp=")[1].Split(' ')[0]);
        return new DemoServerProcess(process, dataDir, port);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                using (var kill = Process.Start("kill", new[] { "-TERM", _process.Id.ToString() })) kill?.WaitForExit();
                if (!_process.WaitForExit(10_000)) _process.Kill();
            }
        }
        finally
        {
            _process.Dispose();
            Directory.Delete(_dataDir, recursive: true);
        }
    }
}
