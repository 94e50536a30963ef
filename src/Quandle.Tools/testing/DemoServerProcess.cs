/*
 * Launches a server through the dotnet command, blocks until it prints its port numbers, and
 * returns an object that owns both the process and its temporary folder. Start gets the dll from
 * FindServer, then waits on a task that the output handlers complete from other threads. Those
 * handlers and the readers share one StringBuilder, which also serves as its own lock. A failed
 * wait and Dispose both end in Stop, which ends the process before it deletes the folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Framework;

/// <summary>
/// The demo game server run as a child process for script tests: free loopback ports (IPv4 and IPv6), no
/// bots, a fixed seed and a throw-away data folder, so every run starts from new keys and accounts. Its
/// output is kept for the tests to read. The server is found through QUANDLE_DEMO_SERVER (the path of its
/// dll), beside this program, or in the build output of demo/server above the current folder or this
/// program.
/// </summary>
internal sealed partial class DemoServerProcess : IDisposable
{
    public const string PathVariable = "QUANDLE_DEMO_SERVER";
    private const string DllName = "Quandle.DemoServer.dll";
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly string _dataDir;
    private readonly StringBuilder _output;

    private DemoServerProcess(Process process, string dataDir, StringBuilder output, int tcpPort, int httpPort)
    {
        _process = process;
        _dataDir = dataDir;
        _output = output;
        TcpPort = tcpPort;
        HttpPort = httpPort;
    }

    public int TcpPort { get; }

    public int HttpPort { get; }

    /// <summary>What the server printed so far.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>
    /// Blocks the calling thread for up to ReadyTimeout. The caller owns the result and must
    /// dispose it, or the child and its folder outlive the test.
    /// </summary>
    public static DemoServerProcess Start()
    {
        string dll = FindServer();
        string dataDir = Directory.CreateTempSubdirectory("quandle-luatest-server-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Port 0 leaves the choice of port to the system, so the real numbers are known only from
        // the ready line. ArgumentList passes each item as one argument, even a folder path with
        // spaces.
        foreach (string a in new[] { dll, "--tcp-port", "0", "--http-port", "0", "--bind", "loopback", "--data", dataDir, "--bots", "0", "--seed", "11" })
            start.ArgumentList.Add(a);
        var output = new StringBuilder();
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start the demo server");
        }
        catch
        {
            // No process exists yet, so Stop cannot be used and the folder is removed here.
            Directory.Delete(dataDir, true);
            throw;
        }
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of standard output. After the ready line the task is already
            // complete, so TrySetException then changes nothing.
            if (e.Data is null)
            {
                ready.TrySetException(new InvalidOperationException("the demo server ended before it was ready:\n" + Text(output)));
                return;
            }
            // Appended before the task completes, so Output already holds the ready line when
            // Start returns.
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("demo server ready", StringComparison.Ordinal)) ready.TrySetResult(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (output) output.AppendLine(e.Data);
        };
        // Reading starts only once both handlers are attached, so no line is missed. Both streams
        // must be drained, or the child could block on a full pipe.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Wait returns false on a timeout, but throws an AggregateException if the handler
            // reported an early end.
            if (!ready.Task.Wait(ReadyTimeout)) throw new TimeoutException($"the demo server was not ready within {ReadyTimeout.TotalSeconds:0} s:\n" + Text(output));
            // A line with "tcp=4000 http=4001" gives TcpPort 4000 and HttpPort 4001.
            var ports = ReadyLine().Match(ready.Task.Result);
            if (!ports.Success) throw new InvalidOperationException("the demo server's ready line names no ports: " + ready.Task.Result);
            return new DemoServerProcess(process, dataDir, output, int.Parse(ports.Groups[1].Value), int.Parse(ports.Groups[2].Value));
        }
        catch (AggregateException e) when (e.InnerException is not null)
        {
            Stop(process, dataDir);
            // Unwrapped so that the caller sees the handler's own exception and message.
            throw e.InnerException;
        }
        catch
        {
            Stop(process, dataDir);
            throw;
        }
    }

    public void Dispose() => Stop(_process, _dataDir);

    private static void Stop(Process process, string dataDir)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                // Kill does not wait for the end, and a process still running may hold files in
                // the folder deleted below.
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // it ended meanwhile
        }
        finally
        {
            process.Dispose();
            // A folder that cannot be deleted does not fail the test. A missing one raises an
            // IOException too, so a second Dispose passes quietly.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static string FindServer()
    {
        string? named = Environment.GetEnvironmentVariable(PathVariable);
        // A set variable is final: a wrong path throws instead of falling back to another build.
        if (!string.IsNullOrEmpty(named))
            return File.Exists(named) ? Path.GetFullPath(named) : throw new FileNotFoundException($"{PathVariable} names '{named}', which does not exist");
        string beside = Path.Combine(AppContext.BaseDirectory, DllName);
        if (Runnable(beside)) return beside;
        // Runtime 9.x gives "net9.0", so only builds for the running major version are considered.
        string framework = $"net{Environment.Version.Major}.0";
        foreach (string from in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            {
                // Climbs to the nearest folder with the solution file; if that holds no usable
                // build, the search moves on to the next starting folder.
                if (!File.Exists(Path.Combine(dir.FullName, "Quandle.slnx"))) continue;
                var bin = new DirectoryInfo(Path.Combine(dir.FullName, "demo", "server", "bin"));
                // With several configurations built, such as Debug and Release, the most recently
                // written dll wins.
                var built = bin.Exists
                    ? bin.EnumerateDirectories().Select(c => Path.Combine(c.FullName, framework, DllName)).Where(Runnable)
                        .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
                    : null;
                if (built is not null) return built;
                break;
            }
        }
        throw new FileNotFoundException($"the demo server is not built: build demo/server, or set {PathVariable} to the path of {DllName}");
    }

    /// <summary>
    /// The dotnet command needs the runtimeconfig.json beside the dll to pick a framework, so a dll
    /// without one does not count.
    /// </summary>
    private static bool Runnable(string dll) => File.Exists(dll) && File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json"));

    private static string Text(StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    [GeneratedRegex(@"tcp=(\d+) http=(\d+)")]
    private static partial Regex ReadyLine();
}
