using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Bench.Net;

/// <summary>
/// The shell's road: <see cref="NetManager"/> connects its <see cref="TcpSocket"/>, sends STREAM as the
/// scripts would, and the frames go through the transport's cutting into the manager's queue, drained by
/// a headless frame loop held to 60 frames per second (the game's main thread) into "Network.OnSocket". The receiving end reads each frame's sequence number,
/// so a lost, doubled or reordered frame stops the run.
/// </summary>
internal sealed class TransportRun
{
    private long _frames;
    private long _bytes;
    private bool _connected;
    private int _ended;

    public static MeasureWindow Measure(int port, int frameSize, TimeSpan warmUp, TimeSpan length) =>
        new TransportRun().Run(port, frameSize, warmUp, length);

    private MeasureWindow Run(int port, int frameSize, TimeSpan warmUp, TimeSpan length)
    {
        string dir = Directory.CreateTempSubdirectory("quandle-bench-net-").FullName;
        var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = dir } });
        _ = new ShellContext(engine);
        try
        {
            var net = engine.CreateNode("GameManager").AddComponent<NetManager>();
            net.OnSocket = OnSocket;
            engine.Step(0f);
            net.SendConnect("127.0.0.1", port);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!_connected)
            {
                if (_ended != 0 || DateTime.UtcNow > deadline) throw new InvalidOperationException($"no connection to the demo server (event {_ended})");
                Thread.Sleep(1);
                engine.Step(1f / 60f);
            }
            net.SendMessage(StreamRequest.Compose(frameSize));
            var window = new MeasureWindow(warmUp, length);
            var frameTime = TimeSpan.FromSeconds(1.0 / 60);
            var nextFrame = DateTime.UtcNow;
            while (!window.Update(_bytes, _frames))
            {
                if (_ended != 0) throw new InvalidOperationException($"the connection ended (event {_ended}) after {_frames} frames");
                engine.Step(1f / 60f);
                nextFrame += frameTime;
                var wait = nextFrame - DateTime.UtcNow;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            net.CloseConnect();
            return window;
        }
        finally
        {
            engine.Shutdown();
            Directory.Delete(dir, recursive: true);
        }
    }

    private void OnSocket(int state, ByteBuffer buffer)
    {
        switch (state)
        {
            case SocketState.Connect:
                _connected = true;
                return;
            case SocketState.Message:
                int size = buffer.GetSize();
                buffer.SetPosition(6);
                int sequence = buffer.ReadInt();
                if (sequence != _frames) throw new InvalidOperationException($"frame {sequence} arrived where frame {_frames} was due");
                _frames++;
                _bytes += size;
                return;
            default:
                _ended = state;
                return;
        }
    }
}
