using System.Net;
using System.Net.Sockets;
using Framework;

namespace Quandle.Shell.Tests.Core;

/// <summary>
/// Two shells in one process, stepped in turns: each has its own data folder, scripts, socket connection,
/// stored settings, run-time settings, codec keys and log, and sees nothing of the other's.
/// </summary>
public sealed class TwoShellsTests : IDisposable
{
    private const float Frame = 1f / 60;

    private readonly ShellFixture _a = new(loadMainScene: false);
    private readonly ShellFixture _b = new(loadMainScene: false);
    private readonly FrameServer _serverA = new(frames: 3);
    private readonly FrameServer _serverB = new(frames: 5);

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _serverA.Dispose();
        _serverB.Dispose();
    }

    // The game of one shell: it names itself in everything the shell keeps for it, connects to its own
    // server and counts the frames its "Network.OnSocket" receives.
    private static string Game(string name, int port) => $$"""
        Received = 0
        Ticks = 0
        Version = {}
        function Version.OnVersion()
          Extension.XDevice.SetCache("who", "{{name}}")
          Framework.AppConfig.UserId = "user {{name}}"
          Extension.XNetwork.AES_Vec = "vec {{name}}"
          Extension.XDebug.LogError("game {{name}} started")
          Extension.XUtils.GetNetManager():SendConnect("127.0.0.1", {{port}})
        end
        Network = {}
        function Network.OnSocket(state, buffer)
          if state == 20 then Received = Received + 1 end
        end
        """;

    private static long Received(ShellFixture shell) =>
        shell.Registry!.Get<LuaManager>()!.InvokeString<long>("return Received");

    [Fact]
    public void Two_shells_stepped_in_turns_see_only_their_own_state()
    {
        _a.StartGame(Game("A", _serverA.Port));
        _b.StartGame(Game("B", _serverB.Port));

        for (int i = 0; i < 300; i++)
        {
            _a.Engine.Step(Frame);
            _b.Engine.Step(Frame);
            if (i % 10 == 0) Thread.Sleep(1); // the transports' threads deliver in real time
        }
        var until = DateTime.UtcNow.AddSeconds(20);
        while ((Received(_a) < 3 || Received(_b) < 5) && DateTime.UtcNow < until)
        {
            _a.Engine.Step(Frame);
            _b.Engine.Step(Frame);
            Thread.Sleep(2);
        }
        _a.Engine.Step(Frame);
        _b.Engine.Step(Frame);

        Assert.Equal((3L, 5L), (Received(_a), Received(_b)));
        Assert.NotSame(_a.Registry, _b.Registry);
        Assert.NotSame(_a.Shell.SocketEvents, _b.Shell.SocketEvents);
        Assert.Equal(("A", "B"), (_a.Engine.Settings.GetString("who"), _b.Engine.Settings.GetString("who")));
        Assert.Equal(("user A", "user B"), (_a.Shell.Config.UserId, _b.Shell.Config.UserId));
        Assert.Equal(("vec A", "vec B"), (_a.Shell.Keys.AesVec, _b.Shell.Keys.AesVec));
        Assert.True(_a.Log.Contains("game A started") && !_a.Log.Contains("game B started"));
        Assert.True(_b.Log.Contains("game B started") && !_b.Log.Contains("game A started"));
        Assert.NotEqual(_a.Shell.DataPath, _b.Shell.DataPath);
    }

    /// <summary>A loopback server that sends a number of game frames to whoever connects, then waits.</summary>
    private sealed class FrameServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> _clients = new();

        public FrameServer(int frames)
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(async () =>
            {
                try
                {
                    var client = await _listener.AcceptTcpClientAsync();
                    lock (_clients) _clients.Add(client);
                    var stream = client.GetStream();
                    for (int i = 0; i < frames; i++)
                    {
                        // A frame: total length (big-endian, header included), "B", "W", then the payload.
                        byte[] frame = [0, 8, (byte)'B', (byte)'W', 1, 2, 3, (byte)i];
                        await stream.WriteAsync(frame);
                    }
                    await stream.FlushAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
                {
                }
            });
        }

        public int Port { get; }

        public void Dispose()
        {
            _listener.Stop();
            lock (_clients)
                foreach (var c in _clients) c.Dispose();
        }
    }
}
