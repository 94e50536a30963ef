using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Framework;
using Quandle.DemoLauncher;

namespace Quandle.Host;

/// <summary>
/// Starts the demo game server for a build that ships the demo game: the build writes quandle-demo.json
/// beside the executable, naming the server it built. The server runs on loopback at the port of the
/// build's API host (and 8611 for its socket frames), keeps its keys and its log (server.log) in the app
/// data folder + /demo-server, serves the build's signed demo update (when the build made one) under
/// /static/, and is stopped when this object is disposed or the process ends. Nothing is started when
/// the API host is not on this machine, when something already answers on its port (a server started by
/// hand, another shell's), or with --no-server.
/// </summary>
public sealed class DemoServerLauncher : IDisposable
{
    public const string SettingsFileName = "quandle-demo.json";
    public const int TcpPort = 8611;
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly DemoServerProcess _server;

    private DemoServerLauncher(DemoServerProcess server) => _server = server;

    public string LogPath { get; private init; } = string.Empty;

    /// <summary>Starts the server when this build has one and it is needed; null otherwise. Messages go to <paramref name="report"/>.</summary>
    public static DemoServerLauncher? StartIfNeeded(HostOptions options, string appDataPath, TextWriter report)
    {
        if (options.NoServer) return null;
        string settings = Path.Combine(AppContext.BaseDirectory, SettingsFileName);
        if (!File.Exists(settings)) return null;
        var demo = ReadSettings(settings, report);
        if (demo is null) return null;
        if (!TryLoopbackPort(BuildSettings.Embedded.ApiHost, out int httpPort)) return null;
        if (PortAnswers(httpPort))
        {
            report.WriteLine($"quandle: a server already answers on 127.0.0.1:{httpPort}; the game uses it");
            return null;
        }
        return Start(demo, httpPort, Path.Combine(appDataPath, "demo-server"), report);
    }

    /// <summary>What the build wrote: the server, and the folder of the signed update it serves (when it made one).</summary>
    internal sealed record DemoSettings(string Server, string? Updates);

    internal static DemoSettings? ReadSettings(string settings, TextWriter report)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settings));
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("server", out var s) || s.ValueKind != JsonValueKind.String || s.GetString() is not { Length: > 0 } path)
            {
                report.WriteLine($"quandle: {settings} does not name the demo server (\"server\"); playing without it");
                return null;
            }
            if (!File.Exists(path))
            {
                report.WriteLine($"quandle: {settings} names the demo server {path}, which does not exist (rebuild); playing without it");
                return null;
            }
            string? updates = null;
            if (doc.RootElement.TryGetProperty("updates", out var u) && u.ValueKind == JsonValueKind.String && u.GetString() is { Length: > 0 } folder)
            {
                if (Directory.Exists(folder)) updates = folder;
                else report.WriteLine($"quandle: {settings} names the update folder {folder}, which does not exist (rebuild); the server offers no update");
            }
            return new DemoSettings(path, updates);
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException)
        {
            report.WriteLine($"quandle: cannot read {settings}: {ex.Message}; playing without the demo server");
        }
        return null;
    }

    /// <summary>The port of "host:port" when the host is this machine's loopback.</summary>
    internal static bool TryLoopbackPort(string apiHost, out int port)
    {
        port = 0;
        int colon = apiHost.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(apiHost.AsSpan(colon + 1), out port) || port is <= 0 or > 65535) return false;
        string host = apiHost[..colon].Trim('[', ']');
        return host == "localhost" || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
    }

    private static bool PortAnswers(int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(IPAddress.Loopback, port).Wait(TimeSpan.FromMilliseconds(500)) && client.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException)
        {
            return false;
        }
    }

    private static DemoServerLauncher? Start(DemoSettings demo, int httpPort, string folder, TextWriter report)
    {
        Directory.CreateDirectory(folder);
        string logPath = Path.Combine(folder, "server.log");
        DemoServerProcess server;
        try
        {
            server = DemoServerProcess.Start(new DemoServerStartInfo
            {
                Server = demo.Server,
                Bind = "loopback",
                HttpPort = httpPort,
                TcpPort = TcpPort,
                DataFolder = folder,
                // The server stops when this pipe ends, so it never outlives the shell, even one that crashed.
                ExitWithStdin = true,
                StaticFolder = demo.Updates,
                LogFile = logPath,
                StopTimeout = StopTimeout,
            });
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            report.WriteLine($"quandle: cannot start the demo server ({ex.Message}); playing without it");
            return null;
        }
        var launcher = new DemoServerLauncher(server) { LogPath = logPath };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => launcher.Dispose();

        // The game's first request comes within seconds of the window opening: let the server get ready first.
        switch (server.WaitUntilReady(ReadyTimeout))
        {
            case DemoServerReadiness.Ended:
                report.WriteLine($"quandle: the demo server stopped at its start (exit code {server.ExitCode}); its log is {logPath}");
                launcher.Dispose();
                return null;
            case DemoServerReadiness.NotReady:
                report.WriteLine($"quandle: the demo server is not ready after {ReadyTimeout.TotalSeconds:0} s; going on (its log is {logPath})");
                break;
        }
        report.WriteLine($"quandle: demo server started on 127.0.0.1:{httpPort} (log {logPath})");
        return launcher;
    }

    /// <summary>Stops the server: a polite stop first (it closes its connections), then a forced one.</summary>
    public void Dispose() => _server.Dispose();
}
