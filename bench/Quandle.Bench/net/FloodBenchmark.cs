using System.Diagnostics;
using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Quandle.Bench.Net;

/// <summary>
/// A flooding peer: 14-byte frames sent without pause for 5 s over TCP, then over WebSocket, into a
/// <see cref="NetManager"/> whose frame loop runs at 60 frames per second and hands every frame to the
/// scripts' "Network.OnSocket", a Lua function that reads the frame's sequence number as a game reads its
/// fields. The engine runs nothing else, so a frame's time is its socket work. Figures: the worst frame against the median frame of the same flood (a flat line is the aim: no
/// frame may pay for a backlog), and the peak working set against the working set at rest just before
/// the flood; the goals are a worst frame under 50 ms and a peak under 200 MB. The run also checks that
/// every frame sent arrives once, in order, after the flood ends.
/// </summary>
public static class FloodBenchmark
{
    private const int FrameSize = 14;
    private static readonly TimeSpan FloodLength = TimeSpan.FromSeconds(5);

    public static void Run()
    {
        Console.WriteLine($"{FrameSize} B frames sent without pause for {FloodLength.TotalSeconds:F0} s by an in-process peer on the loopback; frame loop at 60 frames per second");
        foreach (bool webSocket in new[] { false, true })
        {
            var r = FloodRun.Measure(webSocket, FrameSize, FloodLength);
            string name = webSocket ? "WebSocket" : "TCP";
            Console.WriteLine($"{name,-9} {r.Sent:N0} frames sent, {r.Delivered:N0} delivered in order ({r.Delivered / r.Seconds / 1e6:F2} M frames/s over {r.Seconds:F1} s), reading held {r.ReadHolds:N0} times, {r.Frames} frames of the game, at most {r.Buffers:N0} frame buffers made");
            Console.WriteLine($"{"",9} median frame {r.MedianMs,7:F2} ms (reference), worst frame {r.WorstMs,7:F2} ms, ratio worst / median: {r.WorstMs / r.MedianMs:F2} (goal: worst under 50 ms)");
            Console.WriteLine($"{"",9} working set at rest {r.RestMb,6:F0} MB (reference), peak {r.PeakMb,6:F0} MB, ratio peak / rest: {r.PeakMb / r.RestMb:F2} (goal: peak under 200 MB)");
        }
    }

    private sealed record Result(long Sent, long Delivered, double Seconds, int Frames, double MedianMs, double WorstMs, double RestMb, double PeakMb, long ReadHolds, int Buffers);

    // The scripts' side: counts the frames, and keeps the first one out of order.
    private const string Script = """
        delivered, connected, ended, failure = 0, false, 0, nil
        Network = { OnSocket = function(state, b)
          if state == 20 then
            b:SetPosition(4)
            local sequence = b:ReadInt()
            if sequence ~= delivered and not failure then
              failure = 'frame ' .. sequence .. ' arrived where frame ' .. delivered .. ' was due'
            end
            delivered = delivered + 1
          elseif state == 17 then
            connected = true
          else
            ended = state
          end
        end }
        function Delivered() return delivered end
        function Connected() return connected end
        function Ended() return ended end
        function Failure() return failure end
        """;

    private sealed class FloodRun
    {
        private LuaVm _vm = null!;

        private long _delivered => Ask<long>("Delivered");

        private bool _connected => Ask<bool>("Connected");

        private int _ended => Ask<int>("Ended");

        private string? _failure => Ask<string>("Failure");

        private T? Ask<T>(string function)
        {
            using var f = _vm.GetFunction(function)!;
            return f.Invoke<T>();
        }

        public static Result Measure(bool webSocket, int frameSize, TimeSpan length) => new FloodRun().Run(webSocket, frameSize, length);

        private Result Run(bool webSocket, int frameSize, TimeSpan length)
        {
            string dir = Directory.CreateTempSubdirectory("quandle-bench-flood-").FullName;
            var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = dir } });
            var shell = new ShellContext(engine);
            _vm = new LuaVm(engine.Log);
            using var peer = new FloodPeer(webSocket, frameSize);
            try
            {
                shell.Adopt(_vm);
                LuaNativeLibraries.OpenAll(_vm);
                _vm.State.SetTop(0);
                LuaBinder.Bind(_vm, shell);
                _vm.DoString(Script, "=flood-bench");
                var net = engine.CreateNode("GameManager").AddComponent<NetManager>();
                // As the registry wires it: looked up by name at each call.
                net.OnSocket = (state, buffer) =>
                {
                    if (!_vm.PushFunction(NetManager.ScriptEntry)) return;
                    LuaConvert<int>.Push(_vm.State, state);
                    LuaConvert<ByteBuffer>.Push(_vm.State, buffer);
                    _vm.Call(2, 0);
                };
                engine.Step(0f);
                net.SendConnect(peer.Host, peer.Port);
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!_connected)
                {
                    if (_ended != 0 || DateTime.UtcNow > deadline) throw new InvalidOperationException($"no connection to the flood peer (event {_ended})");
                    Thread.Sleep(1);
                    engine.Step(1f / 60f);
                }
                GC.Collect();
                GC.WaitForPendingFinalizers();
                long rest = Environment.WorkingSet;
                long peak = rest;
                int buffers = 0;

                var frameTimes = new List<double>();
                var frameTime = TimeSpan.FromSeconds(1.0 / 60);
                var clock = Stopwatch.StartNew();
                peer.Start(length);
                var nextFrame = DateTime.UtcNow;
                deadline = DateTime.UtcNow + length + TimeSpan.FromSeconds(120);
                while (!peer.Sent.IsCompleted || _delivered < peer.Sent.Result)
                {
                    if (_failure is not null) throw new InvalidOperationException(_failure);
                    if (_ended != 0) throw new InvalidOperationException($"the connection ended (event {_ended}) after {_delivered} frames");
                    if (DateTime.UtcNow > deadline) throw new InvalidOperationException($"only {_delivered} frames arrived");
                    long start = Stopwatch.GetTimestamp();
                    engine.Step(1f / 60f);
                    frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    peak = Math.Max(peak, Environment.WorkingSet);
                    buffers = Math.Max(buffers, shell.SocketEvents.Buffers.Made);
                    nextFrame += frameTime;
                    var wait = nextFrame - DateTime.UtcNow;
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                }
                double seconds = clock.Elapsed.TotalSeconds;
                long sent = peer.Sent.Result;
                if (_delivered != sent) throw new InvalidOperationException($"{_delivered} frames arrived of {sent} sent");
                net.CloseConnect();
                frameTimes.Sort();
                return new Result(sent, _delivered, seconds, frameTimes.Count, frameTimes[frameTimes.Count / 2], frameTimes[^1],
                    rest / 1e6, peak / 1e6, shell.SocketEvents.ReadHolds, buffers);
            }
            finally
            {
                engine.Shutdown();
                _vm.Dispose();
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
