using System.Diagnostics;
using System.Numerics;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;

namespace Quandle.Bench.Tween;

/// <summary>
/// The tween engine's frame cost and its allocations. 10,000 nodes each run one endless eased move;
/// the engine's update is timed against the same moves written straight to the nodes (the reference,
/// timed in rounds alternating with the engine's in the same run), and against a tenth of a 60 fps frame. Allocations are counted over
/// steady frames, both with the tweens just running and with hundreds finishing and being replaced
/// every frame; a line starting "FAIL" says the pool did not hold.
/// </summary>
public static class TweenBenchmark
{
    private const int NodeCount = 10_000;
    private const int MeasuredFrames = 600;
    private const int RoundFrames = 120;
    private const int Rounds = 31;
    private const float FrameTime = 1f / 60f;
    private const double BudgetMs = 1000.0 / 60.0 * 0.1;

    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("quandle-bench-").FullName;
        try
        {
            var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = folder } });
            var tweens = TweenEngine.For(engine);
            tweens.SetTweensCapacity(NodeCount + 1250, 50);

            var nodes = new Node[NodeCount];
            var targets = new Vector3[NodeCount];
            for (int i = 0; i < NodeCount; i++)
            {
                nodes[i] = engine.CreateNode("n" + i);
                targets[i] = new Vector3(i % 100, i / 100, 0);
                tweens.LocalMove(nodes[i], targets[i], 1f + (i % 7) * 0.1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
            }

            // The engine's update and the same moves written by a plain loop (the reference), in alternating
            // rounds once both run in their optimised code.
            var direct = new DirectMoves(nodes, targets);
            var pair = PairedTiming.Run(
                () => Time(() => tweens.Update(FrameTime, FrameTime), RoundFrames, out _),
                () => Time(() => direct.Frame(FrameTime), RoundFrames, out _),
                Rounds);
            Time(() => tweens.Update(FrameTime, FrameTime), MeasuredFrames, out long tweenBytes);

            // Churn: on top of the running moves, 200 short tweens finish and are replaced every frame.
            var churn = new Churn(tweens, nodes);
            // Warmed as long as the running ones, so that this code too runs optimised when it is timed.
            for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 0.5;) churn.Frame();
            double churnMs = Time(churn.Frame, MeasuredFrames, out long churnBytes);

            double tweenMs = pair.Measured;
            Console.WriteLine($"tween.update: {NodeCount} running tweens on {NodeCount} nodes: {tweenMs:F3} ms/frame");
            Console.WriteLine($"tween.update.reference: direct writes of the same moves: {pair.Reference:F3} ms/frame; {pair.RatioAgainst("at most 3")}");
            Console.WriteLine($"tween.update.budget: {tweenMs:F3} ms of a {BudgetMs:F3} ms budget (10% of a 60 fps frame): ratio {tweenMs / BudgetMs:F2} (goal at most 1)");
            Console.WriteLine($"tween.churn: 200 tweens replaced per frame over the running ones: {churnMs:F3} ms/frame; ratio to running only {churnMs / tweenMs:F2} (for comparison, no goal)");
            Console.WriteLine($"tween.alloc: {tweenBytes / (double)MeasuredFrames:F1} B/frame running, {churnBytes / (double)MeasuredFrames:F1} B/frame with churn (goal 0 for both); " +
                              $"{tweens.TweensCreated} tween objects for a capacity of {tweens.TweenCapacity}");
            if (tweenBytes != 0 || churnBytes != 0) Console.WriteLine("FAIL tween.alloc: steady frames allocated");
            engine.Shutdown();
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Mean milliseconds per call over <paramref name="frames"/> calls, and the bytes they allocated.</summary>
    private static double Time(Action frame, int frames, out long allocated)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++) frame();
        long end = Stopwatch.GetTimestamp();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return Stopwatch.GetElapsedTime(start, end).TotalMilliseconds / frames;
    }

    /// <summary>What the tweens do, by hand: an out-quad yoyo from the origin to each target.</summary>
    private sealed class DirectMoves
    {
        private readonly Node[] _nodes;
        private readonly Vector3[] _targets;
        private readonly float[] _elapsed;

        public DirectMoves(Node[] nodes, Vector3[] targets)
        {
            _nodes = nodes;
            _targets = targets;
            _elapsed = new float[nodes.Length];
        }

        public void Frame(float dt)
        {
            for (int i = 0; i < _nodes.Length; i++)
            {
                float duration = 1f + (i % 7) * 0.1f;
                float e = _elapsed[i] += dt;
                int loop = (int)(e / duration);
                float f = (e - loop * duration) / duration;
                if ((loop & 1) == 1) f = 1f - f;
                float eased = -f * (f - 2f);
                _nodes[i].LocalPosition = _targets[i] * eased;
            }
        }
    }

    /// <summary>Short moves, scales and shakes that finish within a few frames and are made again.</summary>
    private sealed class Churn
    {
        private readonly TweenEngine _tweens;
        private readonly Node[] _nodes;
        private readonly Action _onComplete;
        private int _frame;
        private int _completions;

        public Churn(TweenEngine tweens, Node[] nodes)
        {
            _tweens = tweens;
            _nodes = nodes;
            _onComplete = () => _completions++;
        }

        public void Frame()
        {
            for (int k = 0; k < 200; k++)
            {
                var n = _nodes[(_frame * 200 + k) % _nodes.Length];
                switch (k % 4)
                {
                    case 0: _tweens.LocalMoveY(n, k, 0.05f).OnComplete(_onComplete); break;
                    case 1: _tweens.Scale(n, 1.2f, 0.05f).SetLoops(2, LoopType.Yoyo); break;
                    case 2: _tweens.ShakeRotation(n, 0.05f, new Vector3(0, 0, 30), 100, 90); break;
                    default: _tweens.LocalRotate(n, new Vector3(0, 0, 90), 0.05f, RotateMode.LocalAxisAdd); break;
                }
            }
            _frame++;
            _tweens.Update(FrameTime, FrameTime);
        }
    }
}
