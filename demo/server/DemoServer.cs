using System.Net;
using System.Reflection;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Quandle.DemoServer.Game;
using Quandle.DemoServer.Gateway;
using Quandle.DemoServer.Protocol;
using Quandle.DemoServer.Web;

namespace Quandle.DemoServer;

/// <summary>
/// The demo game server: the TCP frames listener, and the HTTP API with the WebSocket endpoint on one
/// Kestrel host. <see cref="StartAsync"/> binds everything (ports 0 pick free ones, read back from
/// <see cref="TcpPort"/> and <see cref="HttpPort"/>); <see cref="StopAsync"/> closes every connection.
/// </summary>
public sealed class DemoServer : IAsyncDisposable
{
    private readonly ServerOptions _options;
    private readonly ServerLog _log;
    private readonly CancellationTokenSource _stop = new();
    private WebApplication? _web;
    private TcpGateway? _tcp;
    private ServerKeys? _keys;
    private Task? _running;
    private int _nextId;

    public DemoServer(ServerOptions options, TextWriter? log)
    {
        _options = options;
        _log = new ServerLog(options.Quiet ? null : log);
    }

    public int TcpPort => _tcp?.Port ?? 0;
    public int HttpPort { get; private set; }
    public World? World { get; private set; }
    public ServerKeys? Keys => _keys;
    public string SecretKey { get; private set; } = string.Empty;

    /// <summary>The tables the client encodes and decodes with, as handed out at login.</summary>
    public byte[] ClientSendMap { get; private set; } = Array.Empty<byte>();
    public byte[] ClientRecvMap { get; private set; } = Array.Empty<byte>();

    public async Task StartAsync()
    {
        SecretKey = _options.SecretKey ?? BuildSecret();
        var simple = new SimpleCodec(SecretKey);
        _keys = ServerKeys.LoadOrCreate(_options.DataDir, _log.Line);
        var random = _options.Seed is int seed ? new Random(seed) : new Random();
        var (clientSend, serverDecode) = SubstitutionCodec.RandomTables(random);
        var (serverEncode, clientRecv) = SubstitutionCodec.RandomTables(random);
        ClientSendMap = clientSend;
        ClientRecvMap = clientRecv;
        var accounts = new Accounts();
        World = new World(_options, _log, accounts, new SubstitutionCodec(serverEncode, serverDecode), random);
        var addresses = _options.Addresses();

        _tcp = new TcpGateway(World, _log, () => Interlocked.Increment(ref _nextId));
        _tcp.Start(addresses, _options.TcpPort);

        var wsGateway = new WebSocketGateway(World, _log, () => Interlocked.Increment(ref _nextId));
        _web = BuildWeb(addresses, simple, accounts, wsGateway);
        await _web.StartAsync().ConfigureAwait(false);

        _running = Task.WhenAll(_tcp.RunAsync(_stop.Token), World.RunAsync(_stop.Token));
        _log.Line($"demo server ready tcp={TcpPort} http={HttpPort} on {string.Join(", ", addresses.Select(a => a.ToString()))}");
    }

    public async Task StopAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _log.Line("demo server stopping");
        _stop.Cancel();
        _tcp?.Stop();
        if (_web is not null)
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            await _web.StopAsync(grace.Token).ConfigureAwait(false);
        }
        if (_running is not null)
        {
            try { await _running.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        _log.Line("demo server stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        if (_web is not null) await _web.DisposeAsync().ConfigureAwait(false);
        _keys?.Dispose();
        _stop.Dispose();
    }

    private WebApplication BuildWeb(IPAddress[] addresses, SimpleCodec simple, Accounts accounts, WebSocketGateway wsGateway)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(WebApi.FormLimits);
        int port = _options.HttpPort == 0 ? FreePortOn(addresses) : _options.HttpPort;
        builder.WebHost.ConfigureKestrel(k =>
        {
            foreach (var a in addresses) k.Listen(a, port);
        });
        var app = builder.Build();
        HttpPort = port;
        var api = new WebApi(_keys!, simple, accounts, _log, Endpoints, ClientSendMap, ClientRecvMap, new GameBuilds(_options.StaticDir is { } s ? Path.GetFullPath(s) : null));
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.Map("/api.php", (Func<HttpContext, Task>)api.ApiAsync);
        app.Map("/report.php", (Func<HttpContext, Task>)api.ReportAsync);
        app.Map("/ws", (Func<HttpContext, Task>)(context => wsGateway.HandleAsync(context, _stop.Token)));
        if (_options.StaticDir is { } dir)
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(Path.GetFullPath(dir)),
                RequestPath = "/static",
                ServeUnknownFileTypes = true,
                OnPrepareResponse = served => _log.Line($"static: serves {served.Context.Request.Path} ({served.File.Length} bytes) to {served.Context.Connection.RemoteIpAddress}"),
            });
        }
        return app;
    }

    private LoginEndpoints Endpoints()
    {
        var first = _options.Addresses()[0];
        string host = first.Equals(IPAddress.Any) ? "127.0.0.1" : first.Equals(IPAddress.IPv6Any) ? "::1" : first.ToString();
        string wsHost = first.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{host}]" : host;
        return new LoginEndpoints(host, TcpPort, $"ws://{wsHost}:{HttpPort}/ws");
    }

    // Kestrel cannot share one picked port between two addresses, so a port free on all of them is
    // found first (a listener on each, released right before Kestrel binds).
    private static int FreePortOn(IPAddress[] addresses)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            var held = new List<System.Net.Sockets.TcpListener>();
            try
            {
                var first = new System.Net.Sockets.TcpListener(addresses[0], 0);
                first.Start();
                held.Add(first);
                int port = ((IPEndPoint)first.LocalEndpoint).Port;
                foreach (var a in addresses.Skip(1))
                {
                    var l = new System.Net.Sockets.TcpListener(a, port);
                    l.Start();
                    held.Add(l);
                }
                return port;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // That port is taken on another address: try another.
            }
            finally
            {
                foreach (var l in held) l.Stop();
            }
        }
        throw new InvalidOperationException("no port is free on every listening address");
    }

    private static string BuildSecret()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Quandle.build-settings.json")
            ?? throw new InvalidOperationException("the build settings are missing from the server");
        using var doc = JsonDocument.Parse(stream);
        return doc.RootElement.GetProperty("SecretKey").GetString() ?? throw new InvalidDataException("the build settings have no SecretKey");
    }
}
