using System.Net;
using System.Net.Sockets;
using Quandle.DemoServer.Game;
using Quandle.DemoServer.Protocol;

namespace Quandle.DemoServer.Gateway;

/// <summary>Frames over plain TCP: one listener per address, all on the same port.</summary>
public sealed class TcpGateway
{
    private readonly World _world;
    private readonly ServerLog _log;
    private readonly Func<int> _nextId;
    private readonly List<TcpListener> _listeners = new();

    public TcpGateway(World world, ServerLog log, Func<int> nextId)
    {
        _world = world;
        _log = log;
        _nextId = nextId;
    }

    public int Port { get; private set; }

    public IReadOnlyList<IPEndPoint> Endpoints => _listeners.Select(l => (IPEndPoint)l.LocalEndpoint).ToList();

    /// <summary>Binds every address; with port 0 the first one picks the port the others share.</summary>
    public void Start(IPAddress[] addresses, int port)
    {
        foreach (var address in addresses)
        {
            var listener = new TcpListener(address, port);
            if (address.AddressFamily == AddressFamily.InterNetworkV6) listener.Server.DualMode = false;
            listener.Start();
            _listeners.Add(listener);
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        Port = port;
    }

    public Task RunAsync(CancellationToken stop) => Task.WhenAll(_listeners.Select(l => AcceptLoopAsync(l, stop)));

    public void Stop()
    {
        foreach (var l in _listeners) l.Stop();
    }

    private async Task AcceptLoopAsync(TcpListener listener, CancellationToken stop)
    {
        var running = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
                running.RemoveAll(t => t.IsCompleted);
                running.Add(ServeAsync(client, stop));
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
        await Task.WhenAll(running).ConfigureAwait(false);
    }

    private async Task ServeAsync(TcpClient client, CancellationToken stop)
    {
        client.NoDelay = true;
        var stream = client.GetStream();
        var session = new Session(_nextId(), "tcp", client.Client.RemoteEndPoint?.ToString() ?? "?",
            (frame, token) => stream.WriteAsync(frame, token), client.Dispose, _log);
        _log.Line($"{session.Tag} opened");
        _world.Opened(session);
        var writer = session.RunWriterAsync();
        var splitter = new FrameSplitter();
        var frames = new List<byte[]>();
        var buffer = new byte[FrameWriter.MaxFrame];
        try
        {
            using var reg = stop.Register(() => session.Close("server stopping"));
            while (!session.IsClosed)
            {
                int n = await stream.ReadAsync(buffer, stop).ConfigureAwait(false);
                if (n <= 0)
                {
                    session.Close("peer closed");
                    break;
                }
                frames.Clear();
                splitter.Feed(buffer.AsSpan(0, n), frames);
                foreach (var f in frames) _world.Handle(session, f);
            }
        }
        catch (ProtocolException ex)
        {
            session.Close("bad frame: " + ex.Message, flush: false);
        }
        catch (Exception ex)
        {
            session.Close(stop.IsCancellationRequested ? "server stopping" : "read failed: " + ex.Message, flush: false);
        }
        finally
        {
            _world.Closed(session);
        }
        await writer.ConfigureAwait(false);
    }
}
