using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quandle.Platform.App;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Bench.Ui;

/// <summary>
/// The cost of one pointer event hit-tested against 200 and against 2,000 colliders in 20 clipping
/// panels (items turned and scaled a little, so the hit test works in each node's own space). Timed two
/// ways: the bare hit test over random points, and whole input-phase processing of pointer moves (which
/// adds hover and drag events). The reference is a plain loop over the same boxes with their inverse
/// matrices computed beforehand, timed in rounds alternating with the hit test's in the same process; the
/// budget line compares with 1% of a 60 fps frame. A list of 200 items is also dragged and glided, counting the bytes allocated per frame.
/// </summary>
public static class HitTestBenchmark
{
    private const double BudgetMs = 1000.0 / 60.0 * 0.01;
    private const int Points = 4096;
    private const int Rounds = 15;

    public static void Run()
    {
        foreach (int count in new[] { 200, 2000 }) Measure(count);
        MeasureListDrag();
    }

    private static void Measure(int count)
    {
        string dir = Directory.CreateTempSubdirectory("quandle-bench-").FullName;
        try
        {
            var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = dir }, Screen = new VirtualScreen(1280, 720) });
            var boxes = BuildScene(engine, count);
            engine.Run(3);
            var events = UiEventSystem.Of(engine);
            var rng = new Random(7);
            var points = new Vector2[Points];
            for (int i = 0; i < Points; i++) points[i] = new Vector2(rng.Next(0, 1280), rng.Next(0, 720));

            int hits = 0, refHits = 0;
            var reference = new PlainBoxes(boxes, engine);
            var pair = PairedTiming.Run(
                () => MicrosPerPoint(points, p => { if (!events.Raycast(p).IsEmpty) hits++; }),
                () => MicrosPerPoint(points, p => { if (reference.Hit(p)) refHits++; }),
                Rounds);
            double raycastMs = pair.Measured / 1000;

            // Whole frames of input processing with the pointer moving every frame, drag included.
            var input = (ScriptedInput)engine.InputSource;
            var system = UiEventSystem.Of(engine);
            double frame = Best(() =>
            {
                Step(engine, system, () => input.Press(points[0]));
                for (int i = 1; i < 256; i++)
                {
                    var p = points[i];
                    Step(engine, system, () => input.Move(p));
                }
                Step(engine, system, () => input.Release(points[255]));
            }) / 255;

            Console.WriteLine($"hittest.{count}: one pointer event against {count} colliders in 20 panels: {pair.Measured:F2} us " +
                $"({CountHits(events, points) * 100.0 / Points:F0}% of the points hit something)");
            Console.WriteLine($"hittest.{count}.reference: plain loop over the same boxes with precomputed inverses: {pair.Reference:F2} us; " +
                pair.RatioAgainst("at most 1.5"));
            Console.WriteLine($"hittest.{count}.budget: {raycastMs:F4} ms of {BudgetMs:F4} ms (1% of a 60 fps frame): ratio {raycastMs / BudgetMs:F3} (goal at most 1)");
            Console.WriteLine($"hittest.{count}.frame: input processing of one moving-pointer frame (hover and drag): {frame * 1000:F2} us; " +
                $"ratio to the budget {frame / BudgetMs:F3} (goal at most 1)");
            engine.Shutdown();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>20 clipping panels in a 5 x 4 grid, each with count / 20 sprites with colliders, a few turned or scaled.</summary>
    private static List<UiBoxCollider> BuildScene(Engine engine, int count)
    {
        var root = engine.CreateNode("UI Root");
        root.AddComponent<UiRoot>();
        engine.CreateNode("Camera", root).AddComponent<UiCamera>();
        var atlas = new Atlas("bench", Quandle.Platform.Render.Texture.White);
        atlas.Add(new AtlasSprite("white", 0, 0, 1, 1));
        var boxes = new List<UiBoxCollider>();
        int perPanel = count / 20;
        for (int p = 0; p < 20; p++)
        {
            var pn = engine.CreateNode("Panel" + p, root);
            pn.LocalPosition = new Vector3(-512 + (p % 5) * 256, -270 + (p / 5) * 180, 0);
            var panel = pn.AddComponent<UiPanel>();
            panel.Depth = p;
            panel.Clipping = UiClipping.HardClip;
            panel.BaseClipRegion = new Vector4(0, 0, 240, 170);
            for (int i = 0; i < perPanel; i++)
            {
                var n = engine.CreateNode("Item" + i, pn);
                n.LocalPosition = new Vector3(-110 + (i % 10) * 24, -80 + (i / 10) * 16 % 170, 0);
                if (i % 7 == 0) n.LocalEulerAngles = new Vector3(0, 0, 15);
                if (i % 11 == 0) n.LocalScale = new Vector3(1.2f, 0.8f, 1);
                var s = n.AddComponent<UiSprite>();
                s.Atlas = atlas;
                s.SpriteName = "white";
                s.SetDimensions(22, 14);
                s.Depth = i % 5;
                boxes.Add(n.AddComponent<UiBoxCollider>());
            }
        }
        return boxes;
    }

    private static void MeasureListDrag()
    {
        string dir = Directory.CreateTempSubdirectory("quandle-bench-").FullName;
        try
        {
            var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = dir }, Screen = new VirtualScreen(1280, 720) });
            var root = engine.CreateNode("UI Root");
            root.AddComponent<UiRoot>();
            engine.CreateNode("Camera", root).AddComponent<UiCamera>();
            var atlas = new Atlas("bench", Quandle.Platform.Render.Texture.White);
            atlas.Add(new AtlasSprite("white", 0, 0, 1, 1));
            var pn = engine.CreateNode("List", root);
            var panel = pn.AddComponent<UiPanel>();
            panel.Clipping = UiClipping.SoftClip;
            panel.BaseClipRegion = new Vector4(0, 0, 400, 600);
            var view = pn.AddComponent<UiScrollView>();
            view.Movement = UiScrollMovement.Vertical;
            for (int i = 0; i < 200; i++)
            {
                var n = engine.CreateNode("Item" + i, pn);
                n.LocalPosition = new Vector3(0, 270 - i * 60, 0);
                var s = n.AddComponent<UiSprite>();
                s.Atlas = atlas;
                s.SpriteName = "white";
                s.SetDimensions(380, 50);
                n.AddComponent<UiBoxCollider>();
                n.AddComponent<UiDragScrollView>();
            }
            var input = (ScriptedInput)engine.InputSource;
            engine.Run(3);
            input.Drag(new Vector2(640, 200), new Vector2(640, 600), 30);
            engine.Run(120);
            input.Drag(new Vector2(640, 200), new Vector2(640, 600), 120);
            engine.Run(2);
            var sw = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            engine.Run(160);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"hittest.listdrag: a list of 200 items dragged then gliding, 160 frames: {bytes} bytes allocated ({bytes / 160.0:F1} per frame; goal 0), " +
                $"{sw.Elapsed.TotalMilliseconds / 160:F3} ms per whole frame");
            if (bytes != 0) Console.WriteLine("FAIL: the list drag allocated");
            engine.Shutdown();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Microseconds per point of one pass over all the points.</summary>
    private static double MicrosPerPoint(Vector2[] points, Action<Vector2> test)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < points.Length; i++) test(points[i]);
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / points.Length;
    }

    private static int CountHits(UiEventSystem events, Vector2[] points)
    {
        int n = 0;
        foreach (var p in points) if (!events.Raycast(p).IsEmpty) n++;
        return n;
    }

    /// <summary>One input phase: the input is polled and the cameras' events processed, nothing else of the frame.</summary>
    private static void Step(Engine engine, UiEventSystem system, Action queue)
    {
        queue();
        engine.Input.BeginFrame();
        engine.InputSource.Poll(engine.Input);
        engine.Input.EndPoll();
        system.Process();
    }

    /// <summary>Milliseconds of the fastest of five runs.</summary>
    private static double Best(Action run)
    {
        run();
        double best = double.MaxValue;
        for (int r = 0; r < 5; r++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    /// <summary>The same boxes as bare rectangles with their inverse matrices: the least any hit test must do.</summary>
    private sealed class PlainBoxes
    {
        private readonly Matrix4x4[] _inverse;
        private readonly Vector2[] _half;
        private readonly Vector3 _dir;
        private readonly UiCamera _camera;

        public PlainBoxes(List<UiBoxCollider> boxes, Engine engine)
        {
            _inverse = new Matrix4x4[boxes.Count];
            _half = new Vector2[boxes.Count];
            for (int i = 0; i < boxes.Count; i++)
            {
                Matrix4x4.Invert(boxes[i].Node.LocalToWorld, out _inverse[i]);
                _half[i] = new Vector2(boxes[i].Size.X, boxes[i].Size.Y) * 0.5f;
            }
            _camera = engine.FindNode("Camera")!.GetComponent<UiCamera>()!;
            _dir = Vector3.UnitZ;
        }

        // Compiled on its own and in full from the first call: inlined into the timing loop's lambda, its
        // vector maths was now and then left as calls for a whole run, which made the reference, not the
        // hit test, the figure.
        [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
        public bool Hit(Vector2 screen)
        {
            var origin = _camera.ScreenToWorldPoint(screen);
            bool any = false;
            for (int i = 0; i < _inverse.Length; i++)
            {
                var o = Vector3.Transform(origin, _inverse[i]);
                var d = Vector3.TransformNormal(_dir, _inverse[i]);
                var p = o - d * (o.Z / d.Z);
                if (MathF.Abs(p.X) <= _half[i].X && MathF.Abs(p.Y) <= _half[i].Y) any = true;
            }
            return any;
        }
    }
}
