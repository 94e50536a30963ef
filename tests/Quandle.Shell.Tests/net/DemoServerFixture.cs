using Quandle.DemoServer;

namespace Quandle.Shell.Tests.Net;

/// <summary>The demo game server, in this process, on free loopback ports, with short rounds.</summary>
public sealed class DemoServerFixture : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-demo-server-").FullName;

    public DemoServerFixture()
    {
        var options = new ServerOptions { TcpPort = 0, HttpPort = 0, DataDir = _dir, BetMs = 1500, ResultMs = 1500, Seed = 42, Quiet = false };
        Log = new StringWriter();
        Server = new Quandle.DemoServer.DemoServer(options, TextWriter.Synchronized(Log));
        Server.StartAsync().GetAwaiter().GetResult();
    }

    public Quandle.DemoServer.DemoServer Server { get; }

    public StringWriter Log { get; }

    public string ApiUrl => $"http://127.0.0.1:{Server.HttpPort}/api.php";

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }
}
