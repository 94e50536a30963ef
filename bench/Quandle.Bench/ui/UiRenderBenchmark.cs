using System.Diagnostics;
using System.Numerics;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using Quandle.Window;
using Raylib_cs;
using PColor = Quandle.Platform.Render.Color;
using PTexture = Quandle.Platform.Render.Texture;

namespace Quandle.Bench.Ui;

/// <summary>
/// CPU time per frame of the widget toolkit and its renderer for 5,000 sprites and 500 labels in 10 clipped
/// panels, against a plain Raylib loop that draws the same quads with the same textures and scissor
/// rectangles, in the same window and run. Both sides are timed from the first draw to the flushed batch,
/// without the buffer swap, as the drawing thread's own CPU time (a shared machine takes the thread off
/// its core now and then, which wall time would count); wall time is printed beside it. Needs a display
/// (run under xvfb-run).
/// </summary>
public static class UiRenderBenchmark
{
    private const int Rounds = 15;
    private const int FramesPerRound = 60;

    private readonly record struct RefQuad(Rectangle Src, Rectangle Dst, Raylib_cs.Color Tint);

    private sealed record RefBatch(Texture2D Texture, Rectangle Scissor, RefQuad[] Quads);

    public static void Run()
    {
        if (!DisplayCheck.TryFindDisplay(out string reason))
        {
            Console.WriteLine($"skipped: {reason}");
            return;
        }
        var log = new EngineLog { StderrEnabled = false };
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "uirender benchmark");
        Raylib.SetTargetFPS(0);
        string dir = Directory.CreateTempSubdirectory("quandle-bench-").FullName;
        var renderer = new RaylibRenderer(log);
        try
        {
            var engine = new Engine(new EngineOptions
            {
                App = new AppEnvironment { PersistentDataPath = dir },
                Log = log,
                Renderer = renderer,
                Screen = new RaylibScreen(),
            });
            BuildScene(engine);
            engine.Run(5);
            var ui = UiSystem.Of(engine);
            var batches = ReferenceFrom(ui, out var textures);
            int quads = batches.Sum(b => b.Quads.Length);

            long allocated = 0;
            int rebuilds = 0;
            double refreshCpu = 0, buildCpu = 0, drawCpu = 0;
            Action drawToolkit = () =>
            {
                double t0 = ThreadCpu.Seconds();
                ui.Refresh();
                rebuilds += ui.GeometryRebuilds;
                double t1 = ThreadCpu.Seconds();
                ui.BuildDrawList();
                double t2 = ThreadCpu.Seconds();
                renderer.Draw(ui.DrawList);
                refreshCpu += t1 - t0;
                buildCpu += t2 - t1;
                drawCpu += ThreadCpu.Seconds() - t2;
            };
            Action drawPlain = () => DrawPlain(batches);
            // Both sides run until their code is optimised, then in alternating rounds (the machine is shared, so
            // each round's ratio is taken against the round beside it).
            for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 1;) { Time(drawPlain); Time(drawToolkit); }
            refreshCpu = buildCpu = drawCpu = 0;
            var cpuRatios = new double[Rounds];
            var wallRatios = new double[Rounds];
            var toolkitCpu = new double[Rounds];
            var plainCpu = new double[Rounds];
            var toolkitWall = new double[Rounds];
            var plainWall = new double[Rounds];
            for (int round = 0; round < Rounds; round++)
            {
                // Which side goes first alternates, so that neither always follows the other's leftovers.
                if ((round & 1) == 0) (plainCpu[round], plainWall[round]) = Time(drawPlain);
                long before = GC.GetAllocatedBytesForCurrentThread();
                (toolkitCpu[round], toolkitWall[round]) = Time(drawToolkit);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if ((round & 1) == 1) (plainCpu[round], plainWall[round]) = Time(drawPlain);
                cpuRatios[round] = toolkitCpu[round] / plainCpu[round];
                wallRatios[round] = toolkitWall[round] / plainWall[round];
            }
            int frames = Rounds * FramesPerRound;
            double perFrame = 1e3 / FramesPerRound;
            Console.WriteLine($"scene: {ui.WidgetCount} widgets, {quads} quads in {batches.Count} scissored batches");
            Console.WriteLine($"plain Raylib loop:   {PairedTiming.Median(plainCpu) * perFrame:F3} ms/frame of the thread's CPU time, {PairedTiming.Median(plainWall) * perFrame:F3} ms wall (reference)");
            Console.WriteLine($"toolkit + renderer:  {PairedTiming.Median(toolkitCpu) * perFrame:F3} ms/frame of the thread's CPU time, {PairedTiming.Median(toolkitWall) * perFrame:F3} ms wall");
            // Where the toolkit's time goes: the gathering of widgets (tree walk, order, geometry), the draw list and the renderer's GL calls.
            Console.WriteLine($"toolkit split: gathering {refreshCpu * 1e3 / frames:F3} ms, draw list {buildCpu * 1e3 / frames:F3} ms, renderer {drawCpu * 1e3 / frames:F3} ms (CPU per frame)");
            Console.WriteLine($"ratio toolkit / plain, CPU time: {PairedTiming.Median(cpuRatios):F2} (goal at most 1.05; median of {Rounds} rounds, {cpuRatios.Min():F2} to {cpuRatios.Max():F2})");
            Console.WriteLine($"ratio toolkit / plain, wall time: {PairedTiming.Median(wallRatios):F2} (for comparison, no goal; rounds {wallRatios.Min():F2} to {wallRatios.Max():F2})");
            Console.WriteLine($"steady frames: {allocated / (double)frames:F1} B/frame allocated (goal 0), {rebuilds} geometry rebuilds");
            foreach (var tex in textures) Raylib.UnloadTexture(tex);
            engine.Shutdown();
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The thread's CPU seconds and the wall seconds spent inside <paramref name="draw"/> over one round of
    /// frames, the flush of the library's batch included (clear and swap excluded).
    /// </summary>
    private static (double Cpu, double Wall) Time(Action draw)
    {
        double cpu = 0, wall = 0;
        for (int f = 0; f < FramesPerRound; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 23, 31, 255));
            long start = Stopwatch.GetTimestamp();
            double c0 = ThreadCpu.Seconds();
            draw();
            Rlgl.DrawRenderBatchActive();
            cpu += ThreadCpu.Seconds() - c0;
            wall += Stopwatch.GetElapsedTime(start).TotalSeconds;
            Raylib.EndDrawing();
        }
        return (cpu, wall);
    }

    private static void DrawPlain(List<RefBatch> batches)
    {
        foreach (var b in batches)
        {
            Raylib.BeginScissorMode((int)b.Scissor.X, (int)b.Scissor.Y, (int)b.Scissor.Width, (int)b.Scissor.Height);
            foreach (var q in b.Quads) Raylib.DrawTexturePro(b.Texture, q.Src, q.Dst, Vector2.Zero, 0, q.Tint);
            Raylib.EndScissorMode();
        }
    }

    private static void BuildScene(Engine engine)
    {
        var root = engine.CreateNode("UI Root");
        root.AddComponent<UiRoot>();
        engine.CreateNode("Camera", root).AddComponent<UiCamera>();
        var atlas = BenchAtlas();
        var rng = new Random(7);
        for (int p = 0; p < 10; p++)
        {
            var panelNode = engine.CreateNode($"Panel{p}", root);
            float cx = -512 + (p % 5) * 256, cy = p < 5 ? 180 : -180;
            panelNode.LocalPosition = new Vector3(cx, cy, 0);
            var panel = panelNode.AddComponent<UiPanel>();
            panel.Depth = p;
            panel.Clipping = UiClipping.HardClip;
            panel.BaseClipRegion = new Vector4(0, 0, 250, 350);
            for (int i = 0; i < 500; i++)
            {
                var n = engine.CreateNode($"s{i}", panelNode);
                n.LocalPosition = new Vector3(rng.Next(-110, 110), rng.Next(-160, 160), 0);
                var s = n.AddComponent<UiSprite>();
                s.Atlas = atlas;
                s.SpriteName = i % 3 == 0 ? "a" : i % 3 == 1 ? "b" : "c";
                s.SetDimensions(rng.Next(8, 40), rng.Next(8, 40));
                s.Color = new PColor((float)rng.NextDouble(), (float)rng.NextDouble(), 1);
                s.Depth = i;
            }
            for (int i = 0; i < 50; i++)
            {
                var n = engine.CreateNode($"l{i}", panelNode);
                n.LocalPosition = new Vector3(rng.Next(-80, 80), rng.Next(-160, 160), 0);
                var l = n.AddComponent<UiLabel>();
                l.FontSize = 16;
                l.Overflow = UiLabelOverflow.ResizeFreely;
                l.Text = $"Label {p * 50 + i}";
                l.Depth = 1000 + i;
            }
        }
    }

    private static Atlas BenchAtlas()
    {
        var page = new PTexture(64, 64, "bench");
        page.Pixels.AsSpan().Fill(255);
        page.Apply();
        var a = new Atlas("bench", page);
        a.Add(new AtlasSprite("a", 0, 0, 16, 16));
        a.Add(new AtlasSprite("b", 16, 0, 16, 16));
        a.Add(new AtlasSprite("c", 32, 0, 16, 16));
        return a;
    }

    /// <summary>The toolkit's own draw list turned into plain Raylib calls: one scissored run of textured rectangles per command.</summary>
    private static unsafe List<RefBatch> ReferenceFrom(UiSystem ui, out List<Texture2D> textures)
    {
        var list = ui.DrawList;
        var gpu = new Dictionary<PTexture, Texture2D>();
        var result = new List<RefBatch>();
        var v = list.Vertices;
        foreach (var cmd in list.Commands)
        {
            if (!gpu.TryGetValue(cmd.Texture, out var tex))
            {
                fixed (byte* px = cmd.Texture.Pixels)
                {
                    var img = new Image { Data = px, Width = cmd.Texture.Width, Height = cmd.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    tex = Raylib.LoadTextureFromImage(img);
                }
                gpu[cmd.Texture] = tex;
            }
            var quads = new RefQuad[cmd.QuadCount];
            for (int q = 0; q < quads.Length; q++)
            {
                int i = cmd.FirstVertex + q * 4;
                float x0 = Math.Min(v[i].X, v[i + 2].X), x1 = Math.Max(v[i].X, v[i + 2].X);
                float y0 = Math.Min(v[i].Y, v[i + 2].Y), y1 = Math.Max(v[i].Y, v[i + 2].Y);
                // Vertex 1 is the top-left corner: its texture coordinates start the source rectangle.
                float u0 = v[i + 1].U * tex.Width, vv0 = v[i + 1].V * tex.Height;
                float u1 = v[i + 3].U * tex.Width, vv1 = v[i + 3].V * tex.Height;
                var c = v[i].Color;
                quads[q] = new RefQuad(new Rectangle(u0, vv0, u1 - u0, vv1 - vv0), new Rectangle(x0, y0, x1 - x0, y1 - y0), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
            }
            var clip = cmd.Clip;
            var sc = clip.IsClipping
                ? new Rectangle(MathF.Floor(clip.Left), MathF.Floor(clip.Top), MathF.Ceiling(clip.Right) - MathF.Floor(clip.Left), MathF.Ceiling(clip.Bottom) - MathF.Floor(clip.Top))
                : new Rectangle(0, 0, 1280, 720);
            result.Add(new RefBatch(tex, sc, quads));
        }
        textures = gpu.Values.ToList();
        return result;
    }
}
